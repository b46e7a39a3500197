using System.Numerics;

namespace Truckline.Engine.Physics;

/// <summary>
/// Suspension and tyre forces for the wheels of one body, solved on the body's velocity just
/// before the simulation step. The tyre grip works as a velocity constraint (it removes slip at
/// each contact, up to what the friction allows) rather than as a force from a slip curve, so a
/// parked car stands still instead of creeping or jittering.
/// </summary>
internal static class WheelSolver
{
    private const int Iterations = 4;

    public static void Solve(PhysicsWorld physics, Rigidbody rb, float dt)
    {
        var body = rb.body!;
        var wheels = rb.wheels;
        bool anyInput = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.MotorTorque != 0f || w.BrakeTorque != 0f || MathF.Abs(w.angularVelocity) > 0.01f) { anyInput = true; break; }
        }
        if (!body.IsActive && !anyInput) return;
        if (anyInput && !body.IsActive) body.SetActivationState(true);

        Vector3 v = body.Velocity;
        Vector3 omega = body.AngularVelocity;
        Vector3 com = body.Position;
        float invMass = 1f / rb.Mass;
        var gravityStep = rb.UseGravity ? physics.Gravity * dt : Vector3.Zero;
        var bodyRot = rb.Rotation;

        // Suspension: a spring and damper along each wheel's up axis, pushing at the contact.
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsActiveAndEnabled) { w.grounded = false; continue; }
            var t = w.Transform;
            var wheelRot = t.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, wheelRot);
            var top = t.TransformPoint(w.Center);
            float reach = w.SuspensionDistance + w.Radius;
            w.upDir = up;
            w.longitudinalImpulse = w.lateralImpulse = 0f;
            if (!physics.CastWheel(top, -up, reach, w.LayerMask, body, out var ground, out var normal, out float distance))
            {
                w.grounded = false;
                w.travel = w.SuspensionDistance;
                w.load = 0f;
                w.hit = default;
                continue;
            }
            w.grounded = true;
            w.travel = Math.Clamp(distance - w.Radius, 0f, w.SuspensionDistance);
            float compression = w.SuspensionDistance - w.travel;
            var spring = w.SuspensionSpring;
            float relaxed = w.SuspensionDistance * (1f - Math.Clamp(spring.TargetPosition, 0f, 1f));
            float restCompression = w.SuspensionDistance - relaxed;
            var contact = top - up * distance;
            var r = contact - com;
            float closing = -Vector3.Dot(v + Vector3.Cross(omega, r), up);
            float f = spring.Spring * (compression - restCompression) + spring.Damper * closing;
            // When the wheel bottoms out the spring alone cannot hold the body; the tyre's own stiffness takes over.
            if (distance < w.Radius) f += spring.Spring * 4f * (w.Radius - distance);
            f = MathF.Max(f, 0f);
            w.load = f;
            // Pushed along the ground normal: along a tilted strut the spring would also shove
            // the body sideways, and a free-rolling wheel cannot hold that back.
            var n = Vector3.Normalize(normal);
            var impulse = n * (f * dt);
            v += impulse * invMass;
            omega += rb.InverseInertiaTimes(Vector3.Cross(r, impulse));

            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * Quat.Deg2Rad);
            var heading = Vector3.Transform(Vector3.UnitZ, wheelRot * steer);
            var fwd = heading - n * Vector3.Dot(heading, n);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, bodyRot), n));
            var side = Vector3.Cross(n, fwd);
            w.contactPoint = contact;
            w.forwardDir = fwd;
            w.sideDir = side;
            w.hit = new WheelHit { Point = contact, Normal = n, ForwardDir = fwd, SidewaysDir = side, Force = f, Collider = ground! };
        }

        // Drive and brake act on the wheel's spin; the tyre then passes them to the ground.
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            float inertia = w.Inertia;
            w.angularVelocity += w.MotorTorque / inertia * dt;
            w.brakeImpulse = 0f;

            if (!w.grounded) continue;
            var r = w.contactPoint - com;
            var vc = v + gravityStep + Vector3.Cross(omega, r);
            float vLong = Vector3.Dot(vc, w.forwardDir);
            float vLat = Vector3.Dot(vc, w.sideDir);
            float rolling = w.angularVelocity * w.Radius;
            float forwardSlip = (vLong - rolling) / MathF.Max(MathF.Max(MathF.Abs(vLong), MathF.Abs(rolling)), 1f);
            float sidewaysSlip = vLat / MathF.Max(MathF.Abs(vLong), 1f);
            var hit = w.hit;
            hit.ForwardSlip = forwardSlip;
            hit.SidewaysSlip = sidewaysSlip;
            w.hit = hit;
            w.forwardGrip = Grip(w.ForwardFriction, forwardSlip);
            w.sidewaysGrip = Grip(w.SidewaysFriction, sidewaysSlip);
        }

        for (int iteration = 0; iteration < Iterations; iteration++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (!w.grounded || w.load <= 0f) continue;
                var r = w.contactPoint - com;
                float inertia = w.Inertia;

                // The brake holds the spin toward zero with at most its torque, solved together with the
                // tyre so that a locked wheel skids instead of being spun up again by the ground.
                float hold = (MathF.Abs(w.BrakeTorque) + w.WheelDampingRate) * dt;
                float brake = Math.Clamp(w.brakeImpulse - w.angularVelocity * inertia, -hold, hold);
                w.angularVelocity += (brake - w.brakeImpulse) / inertia;
                w.brakeImpulse = brake;

                var vc = v + gravityStep + Vector3.Cross(omega, r);
                float slip = Vector3.Dot(vc, w.forwardDir) - w.angularVelocity * w.Radius;
                float k = EffectiveInverseMass(rb, invMass, r, w.forwardDir) + w.Radius * w.Radius / inertia;
                float limit = w.forwardGrip * w.load * dt;
                float total = Math.Clamp(w.longitudinalImpulse - slip / k, -limit, limit);
                float delta = total - w.longitudinalImpulse;
                w.longitudinalImpulse = total;
                Apply(rb, ref v, ref omega, invMass, r, w.forwardDir * delta);
                w.angularVelocity -= delta * w.Radius / inertia;

                vc = v + gravityStep + Vector3.Cross(omega, r);
                float lateral = Vector3.Dot(vc, w.sideDir);
                k = EffectiveInverseMass(rb, invMass, r, w.sideDir);
                limit = w.sidewaysGrip * w.load * dt;
                total = Math.Clamp(w.lateralImpulse - lateral / k, -limit, limit);
                delta = total - w.lateralImpulse;
                w.lateralImpulse = total;
                Apply(rb, ref v, ref omega, invMass, r, w.sideDir * delta);
            }
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.grounded)
            {
                float hold = (MathF.Abs(w.BrakeTorque) + w.WheelDampingRate) / w.Inertia * dt;
                w.angularVelocity = MathF.Abs(w.angularVelocity) <= hold ? 0f : w.angularVelocity - MathF.Sign(w.angularVelocity) * hold;
            }
            w.spinAngle = Quat.Wrap360((w.spinAngle + w.angularVelocity * dt) * Quat.Rad2Deg) * Quat.Deg2Rad;
        }

        body.Velocity = v;
        body.AngularVelocity = omega;
    }

    // Full grip until the tyre slides past the peak of its curve, then what the curve gives.
    private static float Grip(in WheelFrictionCurve curve, float slip) =>
        MathF.Abs(slip) <= curve.ExtremumSlip ? curve.ExtremumValue * curve.Stiffness : curve.Evaluate(slip);

    private static float EffectiveInverseMass(Rigidbody rb, float invMass, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        return invMass + Vector3.Dot(rn, rb.InverseInertiaTimes(rn));
    }

    private static void Apply(Rigidbody rb, ref Vector3 v, ref Vector3 omega, float invMass, Vector3 r, Vector3 impulse)
    {
        v += impulse * invMass;
        omega += rb.InverseInertiaTimes(Vector3.Cross(r, impulse));
    }
}
