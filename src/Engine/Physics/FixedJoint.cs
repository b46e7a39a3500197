/*
 * Welds two bodies with two Jitter constraints: a ball socket for the anchor points and a fixed
 * angle for the relative rotation. Build makes both, Measure reads their impulses, and
 * RemoveConstraints drops both.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Truckline.Engine.Physics;

/// <summary>Holds the body rigidly to the connected body (or the world) as they were when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? socket;
    private FixedAngle? angle;

    internal override bool IsBuiltValid => socket is { IsValid: true } && angle is { IsValid: true };

    internal override void Build(JWorld jitter, JRigidBody a, JRigidBody b, Vector3 anchorWorld, Vector3 connectedWorld)
    {
        socket = jitter.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld);
        // Initialize gives both bodies the same anchor point; anchors over 1e-5 apart (squared,
        // 1e-10) need the second set separately.
        if (Vector3.DistanceSquared(anchorWorld, connectedWorld) > 1e-10f) socket.Anchor2 = connectedWorld;
        angle = jitter.CreateConstraint<FixedAngle>(a, b);
        angle.Initialize();
    }

    internal override void RemoveConstraints(JWorld jitter)
    {
        if (socket is { IsValid: true }) jitter.Remove(socket);
        if (angle is { IsValid: true }) jitter.Remove(angle);
        socket = null;
        angle = null;
    }

    internal override void Measure(float dt, out float force, out float torque)
    {
        JVector f = socket is { IsValid: true } ? socket.Impulse : JVector.Zero;
        JVector t = angle is { IsValid: true } ? angle.Impulse : JVector.Zero;
        // Impulse over step time is the mean force: 2 over 0.02 s gives 100.
        force = f.Length() / dt;
        torque = t.Length() / dt;
    }
}
