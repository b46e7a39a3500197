using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Trails;

/// <summary>
/// The winch on a trail truck: <see cref="Install"/> builds one, sized to the truck, mounts it
/// on the truck's winch holder and, for the player's own truck, puts its button into the trail
/// gauge and its aim and pull on the truck. The object itself is what the trail's drivers hold.
/// </summary>
public sealed class TrailWinch : ITruckWinch
{
    /// <summary>The steady pull as a share of the truck's weight: firm on a 30-degree climb, no catapult on the flat.</summary>
    public const float PullShare = 0.45f;

    /// <summary>The jolt at the start of a pull, as a share of the steady pull, for its 0.2 s.</summary>
    public const float JoltShare = 0.3f;

    /// <summary>The cable's thickness in truck lengths of the winch's own 4-unit truck: thick enough to read at the trail camera's distance.</summary>
    public const float CableThickness = 0.014f;

    private const float DesignTruckMass = 1500f;

    public readonly Winch winch;

    public TrailWinch(Winch winch) => this.winch = winch;

    public bool Connected => winch.connected && winch.SceneObject.ActiveSelf;

    public void Anchor(Vector3 point) => winch.SetAtPoint(point);

    public void Pull(bool held) => winch.buttonPressed = held && Connected;

    public void Release()
    {
        if (winch.SceneObject.ActiveSelf) winch.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The trail camera's install hook: a winch for <paramref name="truck"/>, or null for a
    /// truck without a body. Built at the scene's root: its end point is a still body in the
    /// world, which a moving parent would drag along.
    /// </summary>
    public static ITruckWinch? Install(IWheelColliderTruck truck)
    {
        var body = truck.Body;
        if (body == null) return null;
        var world = body.SceneObject.World;
        float length = truck is BotController bot ? bot.lengthScale : 1f;
        float mass = body.Mass;
        var w = WinchRig.Build(world, null, CableThickness, startPointMass: MathF.Max(0.05f, 20f * mass / DesignTruckMass));
        w.SceneObject.Name = "Winch" + (truck is BotController b ? b.carNr.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        // The winch's distances are a full-size truck's metres; a trail truck is a model of one.
        w.minAnchorDistance = Winch.MinAnchorDistance * length;
        // Arrived a truck's length short of the anchor: the anchor is the tree's foot, which the bumper cannot reach.
        w.arrivalDistance = Winch.ArrivalDistance * length * 2f;
        w.holderRise = Winch.HolderRise * length;
        w.overstretch = Winch.Overstretch * length;
        w.pullForce = PullShare * mass * MathF.Abs(Physics.Gravity.Y);
        w.joltImpulse = JoltShare * w.pullForce / Winch.JoltFrameRate;
        w.Setup(body);
        var adapter = new TrailWinch(w);
        if (truck is BotController { isPlayer: true } player) Hand(player, w);
        return adapter;
    }

    /// <summary>The player's side: the HUD button in the trail gauge's slot, and the aim and pull on the truck.</summary>
    private static void Hand(BotController truck, Winch w)
    {
        var screen = GameController.instance?.gameScreen as Game.Ui.GameScreen;
        var slot = screen?.trailGauge?.winchSlot;
        WinchToggle? toggle = null;
        if (slot != null)
        {
            toggle = slot.SceneObject.GetComponentInChildren<WinchToggle>(true);
            if (toggle == null)
            {
                toggle = WinchRig.Toggle(slot.SceneObject, w);
                var rt = toggle.SceneObject.GetComponent<RectTransform>()!;
                rt.SizeDelta = slot.SizeDelta;
                // The slot sits at the gauge's right end: centre the hint over the gauge, not over the button.
                if (toggle.txt?.GetComponent<RectTransform>() is { } hint && slot.SceneObject.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } gauge)
                    hint.AnchoredPosition = new Vector2(-(gauge.SizeDelta.X * 0.5f + slot.AnchoredPosition.X - slot.SizeDelta.X * 0.5f), hint.AnchoredPosition.Y);
            }
            toggle.winch = w;
            toggle.Winch(1);
        }
        // Under the autopilot nobody's hands are on the winch: its controls would hold the pull off.
        if (truck.GetComponent<Game.Trail.TrailPlayerInput>() == null) return;
        var controls = truck.SceneObject.GetComponent<WinchControls>() ?? truck.SceneObject.AddComponent<WinchControls>();
        controls.winch = w;
        controls.toggle = toggle;
        if (controls.reticle == null && screen != null) controls.reticle = WinchRig.Reticle(screen.SceneObject);
    }
}
