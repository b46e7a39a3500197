using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Input;
using Truckline.Engine.Physics;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

/// <summary>
/// A winch on a wheel-collider truck: a cable from a start point on the truck to an anchor in
/// the world. While the pull is held it drags the truck toward the anchor with a steady force,
/// gives a short jolt at the start of a pull (at most one every 3 s), and plays a pulling or a
/// straining sound; it lets go when the cable is overstretched or the truck has arrived. The
/// cable itself is a rope joint as long as the distance at anchoring: slack while the truck
/// comes closer, taut when it would slide away.
/// </summary>
public sealed class Winch : Component, IPausable
{
    /// <summary>Anchors nearer than this to the start point are refused.</summary>
    public const float MinAnchorDistance = 1f;

    /// <summary>Closer than this the truck has arrived and the winch lets go.</summary>
    public const float ArrivalDistance = 2.5f;

    /// <summary>Stretched this far past its length the cable lets go instead of holding.</summary>
    public const float Overstretch = 2f;

    public const float JoltSeconds = 0.2f;
    public const float JoltInterval = 3f;

    /// <summary>How far above the truck's winch holder the cable starts.</summary>
    public const float HolderRise = 0.5f;

    /// <summary>
    /// The jolt was made as one impulse a frame at 30 frames a second; it is spread over the
    /// physics steps at that rate, so that it is as strong at any frame rate.
    /// </summary>
    public const float JoltFrameRate = 30f;

    /// <summary>Forward speed above which the truck counts as moving under the pull.</summary>
    public const float MovingSpeed = 0.1f;

    public BoxCollider? rope;
    public FixedJoint? startPoint;
    public ConfigurableJoint? endPoint;
    public AudioClip? pull;
    public AudioClip? stuck;
    public AudioSource? asu;
    public bool connected;
    public bool buttonPressed;
    public SoftJointLimit lmt;
    public IWheelColliderTruck? car;
    public RaycastHit hit;
    public bool lastButtonPressed;
    public float val;
    public float winchTime;
    public bool cankick;
    public float winchTime2;
    public bool cankick2;

    /// <summary>The steady pull, newtons.</summary>
    public float pullForce = 3000f;

    /// <summary>The jolt, newton-seconds for each 1/30 s of its 0.2 s.</summary>
    public float joltImpulse = 3000f;

    /// <summary>Anchors nearer than this are refused; a truck of another size scales it with its length.</summary>
    public float minAnchorDistance = MinAnchorDistance;

    /// <summary>Closer than this to the anchor the truck has arrived.</summary>
    public float arrivalDistance = ArrivalDistance;

    /// <summary>How far above the winch holder the cable starts.</summary>
    public float holderRise = HolderRise;

    /// <summary>How far past its length the cable stretches before it lets go.</summary>
    public float overstretch = Overstretch;

    /// <summary>The body of the truck the winch is mounted on.</summary>
    public Rigidbody? body;

    /// <summary>The cable drawn between the start and end points, when the winch has one.</summary>
    public StretchyTethered? cable;

    /// <summary>Held by the level's pause: no pull, no jolt, no sound, no letting go.</summary>
    public bool paused;

    /// <summary>Just after the trucks.</summary>
    public int PauseOrder => 15;

    public void Pause()
    {
        paused = true;
        if (asu != null && asu.IsPlaying) asu.Pause();
    }

    public void Resume()
    {
        paused = false;
        if (asu != null && asu.IsPaused) asu.UnPause();
    }

    public Vector3 StartPosition => startPoint != null ? startPoint.Transform.Position : Transform.Position;

    public Vector3 EndPosition => endPoint != null ? endPoint.Transform.Position : Transform.Position;

    /// <summary>Mounts the winch on the truck whose body is <paramref name="rb"/>; it waits unanchored.</summary>
    public void Setup(Rigidbody rb)
    {
        body = rb;
        car = rb.GetComponent<IWheelColliderTruck>() ?? rb.GetComponentInParent<IWheelColliderTruck>();
        var holder = car?.WinchHolder ?? rb.Transform.FindDeep(ObjectNames.WinchHolder) ?? rb.Transform;
        Transform.Position = holder.Position + Vector3.UnitY * holderRise;
        // A truck that was taken away (a respawn, a change of truck) took the start point with it.
        if (startPoint != null && startPoint.IsDestroyed) startPoint = NewStartPoint();
        if (startPoint != null)
        {
            var start = startPoint.Transform;
            start.SetParent(rb.Transform, true);
            start.SetPositionAndRotation(Transform.Position, rb.Transform.Rotation);
            startPoint.ConnectedBody = rb;
            var own = startPoint.GetComponent<Rigidbody>();
            if (own != null)
            {
                startMass = own.Mass;
                own.IsKinematic = false;
                own.Velocity = rb.Velocity;
                own.AngularVelocity = Vector3.Zero;
            }
            if (cable != null)
            {
                var hook = cable.target[0];
                if (hook == null || hook.IsDestroyed || hook.SceneObject != start.SceneObject)
                {
                    cable.targetObj[0] = start.SceneObject;
                    cable.TetherEndToTransform(0, start);
                }
            }
        }
        if (endPoint != null)
        {
            endPoint.ConnectedBody = startPoint?.GetComponent<Rigidbody>() ?? rb;
            endPoint.ConnectedAnchor = endPoint.ConnectedBody == rb && startPoint != null
                ? rb.Transform.InverseTransformPoint(startPoint.Transform.Position)
                : Vector3.Zero;
        }
        // The cable runs from the truck's own bumper: it must never push the truck it pulls.
        if (rope != null && rope.SceneObject.Layer == Layers.WinchRope && rb.SceneObject.Layer != Layers.WinchRope)
            Physics.IgnoreLayerCollision(Layers.WinchRope, rb.SceneObject.Layer);
        SceneObject.SetActive(false);
        if (rope != null) rope.IsTrigger = false;
    }

    /// <summary>
    /// Anchors at the first surface on the layers of <paramref name="mask"/> along the ray from the
    /// start point toward <paramref name="point"/>; a ray that meets nothing changes nothing.
    /// </summary>
    public void SetPoint(Vector3 point, int mask)
    {
        var from = StartPosition;
        var dir = point - from;
        if (dir.LengthSquared() < 1e-12f) return;
        if (Physics.Raycast(from, Vector3.Normalize(dir), out hit, float.PositiveInfinity, mask, QueryTriggerInteraction.Ignore))
            SetAtPoint(hit.Point);
    }

    /// <summary>Anchors at <paramref name="point"/>, with the cable as long as it is from the start point; nearer than 1 unit is refused.</summary>
    public void SetAtPoint(Vector3 point)
    {
        var from = StartPosition;
        float d = Vector3.Distance(from, point);
        if (d < minAnchorDistance) return;
        if (endPoint != null)
        {
            endPoint.Transform.Position = point;
            lmt.Limit = d;
            endPoint.LinearLimit = lmt;
        }
        cable?.LayOutNow(from, point);
        SceneObject.SetActive(true);
        connected = true;
    }

    protected override void OnEnable()
    {
        asu ??= GetComponent<AudioSource>();
        SetAtPoint(EndPosition);
    }

    protected override void OnDisable()
    {
        connected = false;
        buttonPressed = false;
        lastButtonPressed = false;
        cankick = false;
        joltLeft = 0f;
        if (asu != null && asu.IsPlaying) asu.Stop();
    }

    protected override void Update()
    {
        if (!connected || paused) return;
        float now = Time.time;
        if (now > winchTime2) cankick2 = true;
        if (Input.GetKeyUp(KeyCode.C)) buttonPressed = false;
        if (buttonPressed && !lastButtonPressed && cankick2 && !cankick)
        {
            cankick = true;
            joltLeft = JoltSeconds;
            winchTime = now + JoltSeconds;
            cankick2 = false;
            winchTime2 = now + JoltInterval;
        }
        if (buttonPressed)
        {
            if (cankick && now > winchTime) cankick = false;
            if (asu != null)
            {
                asu.Clip = ForwardSpeed() > MovingSpeed ? pull : stuck;
                if (!asu.IsPlaying) asu.Play();
            }
        }
        else if (asu != null && asu.IsPlaying) asu.Stop();

        val = Vector3.Distance(StartPosition, EndPosition);
        float limit = endPoint != null ? endPoint.LinearLimit.Limit : lmt.Limit;
        if (val > limit + overstretch || val < arrivalDistance)
        {
            SceneObject.SetActive(false);
            return;
        }
        lastButtonPressed = buttonPressed;
    }

    /// <summary>
    /// The pull is a force, so it is given once a physics step: given once a frame it would add up
    /// over the frames between two steps and pull harder the higher the frame rate.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!connected || paused || body == null) return;
        if (!buttonPressed)
        {
            cankick = false;
            joltLeft = 0f;
            return;
        }
        var from = StartPosition;
        var d = EndPosition - from;
        float len = d.Length();
        if (len < 1e-6f) return;
        var u = d / len;
        body.AddForceAtPosition(u * pullForce, from);
        if (joltLeft <= 0f) return;
        float dt = Time.fixedDeltaTime;
        float share = MathF.Min(dt, joltLeft);
        joltLeft -= share;
        body.AddForceAtPosition(u * (joltImpulse * JoltFrameRate * share / dt), from);
    }

    private float startMass = 20f;

    private FixedJoint NewStartPoint()
    {
        var o = new SceneObject(World, "StartPoint", SceneObject);
        var b = o.AddComponent<Rigidbody>();
        b.Mass = startMass;
        b.IsKinematic = true;
        return o.AddComponent<FixedJoint>();
    }

    // Jolt time still to give, seconds: whole physics steps would not add up to 0.2 s.
    private float joltLeft;

    private float ForwardSpeed()
    {
        if (car != null) return car.ForwardSpeed;
        if (body == null) return 0f;
        return Vector3.Dot(body.Velocity, body.Transform.Forward);
    }
}
