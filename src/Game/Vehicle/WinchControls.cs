using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

/// <summary>
/// The player's hands on the winch. The aim follows the mouse, or the right stick moves it over
/// the screen; a click (or the pad's left shoulder) hooks the winch onto the tree, rock or post
/// under the aim; C (or the pad's right shoulder) held pulls. A miss, or an anchor too close,
/// shows the HUD button's hint; the button shows whether the winch is attached.
/// </summary>
public sealed class WinchControls : Component
{
    public const KeyCode PullKey = KeyCode.C;
    public const KeyCode AnchorKey = KeyCode.Mouse0;
    public const KeyCode PadAnchorButton = KeyCode.JoystickButton4;
    public const KeyCode PadPullButton = KeyCode.JoystickButton5;

    /// <summary>Right stick, as numbered in <see cref="GamepadState"/>.</summary>
    public const int StickX = 4, StickY = 5;

    public const float StickDeadZone = 0.2f;

    public Winch? winch;
    public WinchToggle? toggle;

    /// <summary>The camera the aim looks through; the main camera when unset.</summary>
    public Camera? aimCamera;

    public int anchorMask = Layers.Mask(Layers.WinchAnchor);

    /// <summary>How far the camera's aim looks for an anchor.</summary>
    public float aimDistance = 200f;

    /// <summary>Screen pixels a second the stick moves the aim at full tilt.</summary>
    public float stickSpeed = 900f;

    /// <summary>Where the player aims, screen pixels from the top left.</summary>
    public Vector2 aim;

    /// <summary>
    /// Drawn at the aim while the stick moves it (the mouse has its own pointer); anchored at its
    /// parent's bottom-left corner, and the parent covers the screen.
    /// </summary>
    public RectTransform? reticle;

    /// <summary>The stick moved the aim last, not the mouse.</summary>
    public bool stickAiming;

    private bool aimPlaced;

    protected override void Update()
    {
        if (winch == null || winch.IsDestroyed) return;
        // The button's picture follows its own winch: make it this one.
        if (toggle != null && toggle.winch != winch) toggle.winch = winch;
        var input = World.Input;
        MoveAim(input);
        if (!Halted)
        {
            if (AnchorPressed(input)) TryAnchor();
            winch.buttonPressed = winch.connected && (input.GetKey(PullKey) || input.GetKey(PadPullButton));
        }
    }

    /// <summary>The game stands still: paused, or out of focus.</summary>
    private bool Halted => Time.timeScale <= 0f || winch!.paused || (GameController.instance?.isGamePaused() ?? false);

    /// <summary>Hooks the winch onto the first anchor under the aim; a miss or a refusal shows the hint.</summary>
    public void TryAnchor()
    {
        if (winch == null) return;
        var cam = aimCamera != null ? aimCamera : Camera.Main;
        if (cam != null)
        {
            var ray = cam.ScreenPointToRay(aim);
            if (Physics.Raycast(ray.Origin, Vector3.Normalize(ray.Direction), out var hit, aimDistance, anchorMask, QueryTriggerInteraction.Ignore))
                winch.SetPoint(hit.Point, anchorMask);
        }
        if (!winch.connected)
        {
            toggle?.Winch(2);
        }
    }

    private void MoveAim(InputState input)
    {
        if (!aimPlaced || input.MouseDelta != Vector2.Zero)
        {
            stickAiming = false;
            aim = aimPlaced || input.MousePresent ? input.MousePosition : new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f);
            aimPlaced = true;
        }
        var stick = Stick(input);
        if (stick.LengthSquared() > StickDeadZone * StickDeadZone)
        {
            aim += stick * (stickSpeed * Time.unscaledDeltaTime);
            stickAiming = true;
        }
        aim = Vector2.Clamp(aim, Vector2.Zero, new Vector2(input.ScreenWidth, input.ScreenHeight));
        PlaceReticle();
    }

    private void PlaceReticle()
    {
        if (reticle == null) return;
        var o = reticle.SceneObject;
        if (o.ActiveSelf != stickAiming) o.SetActive(stickAiming);
        if (!stickAiming || o.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } area) return;
        if (!area.ScreenToRect(aim, out var local)) return;
        var at = new Vector2(local.X, area.Size.Y - local.Y);
        if (reticle.AnchoredPosition != at) reticle.AnchoredPosition = at;
    }

    private static Vector2 Stick(InputState input)
    {
        foreach (var pad in input.Gamepads)
            if (pad.Connected) return new Vector2(pad.Axis(StickX), pad.Axis(StickY));
        return Vector2.Zero;
    }

    private bool AnchorPressed(InputState input)
    {
        if (input.GetKeyDown(PadAnchorButton)) return true;
        if (!input.GetKeyDown(AnchorKey)) return false;
        // A click on the HUD (the winch button itself) is not an aim.
        return !World.GetSystem<EventSystem>().IsPointerOverUi;
    }
}
