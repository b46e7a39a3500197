using System.Numerics;

namespace Truckline.Engine.Physics;

/// <summary>
/// A ray-cast wheel: suspension and tyre, for a child of a <see cref="Rigidbody"/> (or the
/// body's own object). The transform's position (plus <see cref="Center"/>) is the wheel
/// centre with the suspension fully compressed; the wheel hangs down along the object's -y by
/// up to <see cref="SuspensionDistance"/>. Every physics step it casts down for the ground,
/// pushes the body up with its spring and damper, and grips the ground with its tyre, driven
/// by <see cref="MotorTorque"/> and held by <see cref="BrakeTorque"/>.
/// </summary>
public sealed class WheelCollider : Component
{
    private float radius = 0.5f;
    private float suspensionDistance = 0.3f;
    private float mass = 20f;

    internal PhysicsWorld? system;
    internal Rigidbody? attached;

    // State of the last step.
    internal bool grounded;
    internal WheelHit hit;
    internal float travel;
    internal float angularVelocity;
    internal float spinAngle;
    internal float load;
    internal float longitudinalImpulse, lateralImpulse, brakeImpulse;
    internal Vector3 contactPoint, forwardDir, sideDir, upDir;
    internal float forwardGrip, sidewaysGrip;

    public Vector3 Center { get; set; }

    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(value, 1e-3f);
    }

    /// <summary>How far the wheel can drop below its fully compressed position.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => suspensionDistance = MathF.Max(value, 0f);
    }

    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>The wheel's own mass, which sets how quickly torque spins it up.</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(value, 1e-3f);
    }

    /// <summary>Torque that slows the spinning wheel on its own (bearing and rolling losses).</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Drive torque on the axle, newton metres; positive drives forward (+z).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, newton metres, always against the spin.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Which layers the wheel stands on.</summary>
    public int LayerMask { get; set; } = Layers.DefaultRaycastMask;

    /// <summary>Revolutions per minute; positive rolling forward.</summary>
    public float Rpm => angularVelocity * 60f / (2f * MathF.PI);

    public bool IsGrounded => grounded;

    /// <summary>The body the wheel pushes.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    internal float Inertia => 0.5f * mass * radius * radius;

    /// <summary>The ground contact of the last physics step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>Where to draw the wheel: its centre on the suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        position = t.TransformPoint(Center) - up * (grounded ? travel : suspensionDistance);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Quat.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
        rotation = Quaternion.Normalize(rot * steer * spin);
    }

    protected internal override void OnEnable() => World.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        grounded = false;
    }
}
