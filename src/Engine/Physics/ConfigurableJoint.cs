using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Truckline.Engine.Physics;

/// <summary>
/// A joint whose anchors are locked together, free, or held within <see cref="LinearLimit"/>
/// of each other (a rope: slack inside the limit, taut at it), with the relative rotation
/// locked or free. Changing the limit takes effect at the next physics step, so a winch can
/// reel the rope in step by step.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    // The lower bound of the distance limit, far below any real distance, so only the upper one acts.
    private const float NoLowerBound = -1e6f;

    private ConfigurableJointMotion linearMotion = ConfigurableJointMotion.Limited;
    private ConfigurableJointMotion angularMotion = ConfigurableJointMotion.Free;
    private SoftJointLimit linearLimit = new(1f);
    private BallSocket? socket;
    private DistanceLimit? rope;
    private FixedAngle? angle;

    public ConfigurableJointMotion LinearMotion
    {
        get => linearMotion;
        set { linearMotion = value; needsRebuild = true; }
    }

    /// <summary>Locked or Free; a rotation limit is not supported.</summary>
    public ConfigurableJointMotion AngularMotion
    {
        get => angularMotion;
        set
        {
            if (value == ConfigurableJointMotion.Limited) throw new ArgumentException("angular motion is either locked or free", nameof(value));
            angularMotion = value;
            needsRebuild = true;
        }
    }

    /// <summary>The largest distance between the anchors while <see cref="LinearMotion"/> is Limited.</summary>
    public SoftJointLimit LinearLimit
    {
        get => linearLimit;
        set
        {
            linearLimit = new SoftJointLimit(MathF.Max(0f, value.Limit));
            if (rope is not { IsValid: true }) return;
            rope.TargetDistance = linearLimit.Limit;
            // A load hanging still is asleep; a new rope length must wake it to take effect.
            rope.Body1.SetActivationState(true);
            if (rope.Body2.MotionType != Jitter2.Dynamics.MotionType.Static) rope.Body2.SetActivationState(true);
        }
    }

    /// <summary>The distance between the anchors now.</summary>
    public float Distance => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);

    internal override bool IsBuiltValid =>
        (socket == null || socket.IsValid) && (rope == null || rope.IsValid) && (angle == null || angle.IsValid);

    internal override void Build(JWorld jitter, JRigidBody a, JRigidBody b, Vector3 anchorWorld, Vector3 connectedWorld)
    {
        switch (linearMotion)
        {
            case ConfigurableJointMotion.Locked:
                socket = jitter.CreateConstraint<BallSocket>(a, b);
                socket.Initialize(anchorWorld);
                if (Vector3.DistanceSquared(anchorWorld, connectedWorld) > 1e-10f) socket.Anchor2 = connectedWorld;
                break;
            case ConfigurableJointMotion.Limited:
                rope = jitter.CreateConstraint<DistanceLimit>(a, b);
                rope.Initialize(anchorWorld, connectedWorld, new Jitter2.Dynamics.Constraints.LinearLimit(NoLowerBound, 0f));
                rope.TargetDistance = linearLimit.Limit;
                break;
        }
        if (angularMotion == ConfigurableJointMotion.Locked)
        {
            angle = jitter.CreateConstraint<FixedAngle>(a, b);
            angle.Initialize();
        }
    }

    internal override void RemoveConstraints(JWorld jitter)
    {
        if (socket is { IsValid: true }) jitter.Remove(socket);
        if (rope is { IsValid: true }) jitter.Remove(rope);
        if (angle is { IsValid: true }) jitter.Remove(angle);
        socket = null;
        rope = null;
        angle = null;
    }

    internal override void Measure(float dt, out float force, out float torque)
    {
        float f = 0f;
        if (socket is { IsValid: true }) { JVector i = socket.Impulse; f = i.Length(); }
        if (rope is { IsValid: true }) f = MathF.Abs(rope.Impulse);
        JVector t = angle is { IsValid: true } ? angle.Impulse : JVector.Zero;
        force = f / dt;
        torque = t.Length() / dt;
    }
}
