using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Trail;

/// <summary>
/// The follow camera of a trail: it registers itself as the game controller's camera, waits
/// until the loading screen lets the camera move, swings round behind the truck's heading and
/// starts the race HUD; then it trails the truck, pulling in where the ground blocks the view.
/// When it takes its truck it mounts the truck's winch through <see cref="InstallWinch"/>.
/// </summary>
public sealed class TrailCamera : Component, IPausable
{
    public BotController? truck;
    public TrailRace? race;
    public float distance = 1.15f;
    public float height = 0.45f;
    public float lookHeight = 0.12f;
    public float rotationDamping = 3f;
    public float heightDamping = 3f;
    public int castMask = Layers.Mask(Layers.Default) | Layers.Mask(Layers.Ground);
    public Camera? cam;
    public bool started;
    public bool b_Pause;

    /// <summary>
    /// Mounts a winch on a truck that carries one and returns it; null leaves the truck without.
    /// The winch is a component of its own that the game wires in here.
    /// </summary>
    [ThreadStatic] public static Func<IWheelColliderTruck, ITruckWinch?>? InstallWinch;

    private float yaw;
    private bool mounted;

    /// <summary>
    /// Once per truck taken: a truck fresh from its template learns whether it carries a winch
    /// in its own start, after the camera took it, so the camera asks again in its first frames.
    /// </summary>
    private void MountWinch()
    {
        var car = truck;
        if (mounted || car == null || !car.hasWinch) return;
        mounted = true;
        if (car.winch == null && InstallWinch is { } install) car.winch = install(car);
    }

    public int PauseOrder => 30;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        var gc = GameController.instance;
        if (gc != null && cam != null) gc.gameCamera = cam;
    }

    /// <summary>Takes the truck to follow, and mounts its winch when it has one.</summary>
    public void InitCamera(BotController car)
    {
        truck = car;
        started = false;
        mounted = false;
        MountWinch();
        yaw = car.Transform.EulerAngles.Y;
        Place(1f);
    }

    protected override void LateUpdate()
    {
        var gc = GameController.instance;
        if (truck == null || b_Pause) return;
        MountWinch();
        if (!started)
        {
            if (gc != null && !gc.moveCamera) return;
            started = true;
            // Behind the truck at once: the first picture of the trail looks where the truck points.
            yaw = truck.Transform.EulerAngles.Y;
            Place(1f);
            race?.HudShown();
            gc?.gameScreen?.SceneObject.SendMessage("StartGame");
            return;
        }
        Place(Time.deltaTime);
    }

    private void Place(float dt)
    {
        if (truck == null) return;
        var t = truck.Transform;
        var target = t.Position + Vector3.UnitY * lookHeight;
        float wanted = t.EulerAngles.Y;
        yaw = Mathf.LerpAngle(yaw, wanted, MathF.Min(1f, rotationDamping * dt));
        var back = Quat.Euler(0f, yaw, 0f);
        var behind = Vector3.Transform(-Vector3.UnitZ, back);
        var wantedPos = target + behind * distance + Vector3.UnitY * height;
        var current = Transform.Position;
        float y = dt >= 1f ? wantedPos.Y : Mathf.Lerp(current.Y, wantedPos.Y, MathF.Min(1f, heightDamping * dt));
        var pos = new Vector3(wantedPos.X, MathF.Max(y, wantedPos.Y - height * 0.5f), wantedPos.Z);
        // Ground between the truck and the camera: come in front of it.
        var toCam = pos - target;
        float len = toCam.Length();
        if (len > 1e-3f && Physics.Raycast(target, toCam / len, out var hit, len, castMask, QueryTriggerInteraction.Ignore))
            pos = target + toCam / len * MathF.Max(hit.Distance - 0.05f, 0.2f);
        Transform.Position = pos;
        Transform.Rotation = Quat.LookRotation(target - pos);
    }

    public void Pause() => b_Pause = true;

    public void Resume() => b_Pause = false;
}
