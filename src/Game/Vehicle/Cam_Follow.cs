/*
 * Moves the chase camera in fixed steps, each one easing from where the last left it. FixedUpdate
 * calls Follow unless paused or without a target, then ApplyQuality in either case. Follow shrinks
 * distance and height while the view is blocked and lets them recover towards distanceO and
 * heightO, which Start records. The target comes from InitCamera or, if
 * b_Find_Target_Automatically is set, from a tag search in Start.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

/// <summary>
/// The race's chase camera: trails the truck's camera target at a set distance and height,
/// pulls in when something blocks the view, and widens and fringes the picture under nitro.
/// </summary>
public sealed class Cam_Follow : Component, IPausable
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    public bool b_Pause;
    public bool b_Find_Target_Automatically;
    public int castMask = Layers.Mask(Layers.Default) | Layers.Mask(Layers.Ground);
    public CarController? cc;
    public Camera? cam;
    public int quality = -1;
    public PostEffects? profile;

    /// <summary>The colour-fringe intensity handed to the post effect.</summary>
    public float ca;
    /// <summary>
    /// The truck's speed capped at 4, which sets the strength of the fringe under nitro.
    /// </summary>
    public float speedParticle;
    /// <summary>
    /// The distance and height held when Start runs, to which Follow returns once the view is
    /// clear; later changes to distance or height do not move them.
    /// </summary>
    public float distanceO;
    public float heightO;
    /// <summary>
    /// Set and cleared by the trigger callbacks for layers in castMask; Follow treats it as a
    /// blocked view even when the line cast finds nothing.
    /// </summary>
    public bool hitting;

    public int PauseOrder => 30;

    protected override void Start()
    {
        // No level applied yet, so the first ApplyQuality sets the far plane for level 0 or above.
        quality = -1;
        cam = GetComponent<Camera>();
        profile = GetComponentInChildren<PostEffects>();
        distanceO = distance;
        heightO = height;
        if (!b_Find_Target_Automatically) return;
        // With several tagged trucks the last one found wins, as the loop does not stop at the
        // first.
        foreach (var o in SceneObject.FindGameObjectsWithTag(Tags.Car))
        {
            var car = o.GetComponent<CarController>();
            if (car == null) continue;
            cc = car;
            target = car.camTarget?.Transform;
        }
    }

    public void InitCamera(CarController car, bool b_Splitscreen)
    {
        target = car.camTarget?.Transform;
        cc = car;
        cam ??= GetComponent<Camera>();
        if (b_Splitscreen && cam != null) cam.Rect = new Rect(0f, 0f, 0.5f, 1f);
    }

    /// <summary>Puts the camera straight behind the target at once, as after a teleport.</summary>
    public void ResetCamera()
    {
        if (target == null) return;
        var t = target.Position;
        var back = Quat.Euler(0f, target.EulerAngles.Y, 0f);
        // Uses the current distance, which may still be pulled in, and only the target's yaw, so a
        // pitched or rolled truck does not tilt the camera's place.
        var p = t - Vector3.Transform(Vector3.UnitZ, back) * distance;
        p.Y = t.Y + height + 1f;
        Transform.Position = p;
        Transform.LookAt(t);
    }

    public void Pause() => b_Pause = true;

    public void Resume() => b_Pause = false;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (!b_Pause && target != null) Follow(target, dt);
        ApplyQuality();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Follow(Transform t, float dt)
    {
        var targetPos = t.Position;
        var camPos = Transform.Position;
        float speed = cc != null ? MathF.Abs(cc.Speed) : 0f;
        // Tests the line to where the previous step left the camera, before this step moves it.
        bool blocked = hitting || Physics.Linecast(targetPos, camPos, castMask);
        if (blocked)
        {
            // Pulls in at half the truck's speed: at speed 10 and a 0.02 s step, 0.1 a step. A
            // standing truck leaves distance alone. Once distance is under 1, height eases to 1
            // instead.
            if (distance < 1f) height = Mathf.MoveTowards(height, 1f, 2f * dt);
            else distance -= 0.5f * speed * dt;
        }
        else if (speed > 1f)
        {
            // Recovers at 1 unit a second, and only while the truck moves faster than 1, so the
            // camera does not creep in and out beside a wall when the truck stands.
            distance = Mathf.MoveTowards(distance, distanceO, dt);
            height = Mathf.MoveTowards(height, heightO, dt);
        }

        // Closes a share of the yaw gap each step, 3 * 0.02 = 6% at the defaults with a 0.02 s
        // step; LerpAngle takes the short way round through 360.
        float yaw = Mathf.LerpAngle(Transform.EulerAngles.Y, t.EulerAngles.Y, rotationDamping * dt);
        float y = Mathf.Lerp(camPos.Y, targetPos.Y + height, heightDamping * dt);
        var p = targetPos - Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)) * distance;
        // Only the height lags in position; the horizontal gap is exactly distance at once.
        p.Y = y;
        Transform.Position = p;
        Transform.LookAt(targetPos);

        speedParticle = MathF.Min(cc?.Speed ?? 0f, 4f);
        bool boosting = cc != null && cc.boosting;
        // Widens from 60 to 90 degrees in about 0.43 s and narrows again in 0.6 s.
        if (cam != null)
            cam.FieldOfView = boosting ? Mathf.MoveTowards(cam.FieldOfView, 90f, 70f * dt) : Mathf.MoveTowards(cam.FieldOfView, 60f, 50f * dt);
        // At speed 4 or more the fringe heads for 4 / 4.5, about 0.89.
        ca = Mathf.Lerp(ca, boosting ? speedParticle / 4.5f : 0f, 5f * dt);
        // The lerp never quite reaches 0, and any fringe at all costs a full-screen pass.
        if (!boosting && ca < 0.002f) ca = 0f;
        if (profile != null) profile.ChromaticAberration = ca;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyQuality()
    {
        int q = GameController.instance?.quality ?? QualitySettings.GetQualityLevel();
        // Touches the camera only when the level changes; this also runs while paused, so a new
        // setting shows at once.
        if (q == quality) return;
        quality = q;
        if (cam != null) cam.FarClipPlane = q == 0 ? 15f : q == 1 ? 25f : 30f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Layers.Contains(castMask, other.Layer)) hitting = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Layers.Contains(castMask, other.Layer)) hitting = false;
    }
}
