using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Truckline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IWorldSystem.BeforeFixedStep()
    {
        // Game logic in FixedUpdate must see the simulated pose, not the blended one.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].showingInterpolated) RestoreShownPose(bodies[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IWorldSystem.FixedStep(float dt)
    {
        if (disposed || dt <= 0f) return;
        // Nothing has joined yet: there is no Jitter world to make and step for nothing.
        if (!HasJitter && bodies.Count == 0 && colliders.Count == 0 && joints.Count == 0) return;
        Flush();
        // Bodies first: a joint made in this step takes its anchors from where the bodies now are,
        // and a body that game code just moved is only there once its placement is picked up.
        PickUpPlacements();
        for (int i = 0; i < joints.Count; i++) joints[i].Sync(this);
        SyncStatics();
        SyncBodies(dt);
        SolveWheels(dt);
        PruneStalePairs();
        Jitter.Step(dt, false);
        bodyBoundsStamp++;
        if (staticsBuilt)
        {
            staticsBuilt = false;
            JitterRoom.SettlePairSet(Jitter);
        }
        AfterStep(dt);
        for (int i = 0; i < joints.Count; i++) joints[i].CheckBreak(dt, this);
        DetectTriggers();
        DetectContacts();
        Dispatch();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IWorldSystem.BeforeUpdate()
    {
        if (bodies.Count == 0) return;
        var clock = world.Clock;
        float alpha = clock.FixedDeltaTime > 0f ? Math.Clamp(clock.Accumulator / clock.FixedDeltaTime, 0f, 1f) : 1f;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Interpolate || !rb.hasPoses || rb.body == null) continue;
            var t = rb.Transform;
            // Game code moved it since the last step: leave its placement alone.
            if (!rb.showingInterpolated && t.Version != rb.syncedVersion) continue;
            if (rb.showingInterpolated && t.Version != rb.shownVersion) { rb.showingInterpolated = false; continue; }
            var p = Vector3.Lerp(rb.previousPosition, rb.currentPosition, alpha);
            var q = Quaternion.Slerp(rb.previousRotation, rb.currentRotation, alpha);
            t.SetPositionAndRotation(p, q);
            rb.showingInterpolated = true;
            rb.shownVersion = t.Version;
            var list = rb.colliders;
            for (int k = 0; k < list.Count; k++) list[k].syncedVersion = list[k].Transform.Version;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RestoreShownPose(Rigidbody rb, bool keepTransform = false)
    {
        if (!rb.showingInterpolated) return;
        rb.showingInterpolated = false;
        var t = rb.Transform;
        // Moved by game code while blended: that placement wins, the step picks it up.
        if (keepTransform || t.Version != rb.shownVersion) return;
        t.SetPositionAndRotation(rb.currentPosition, rb.currentRotation);
        RecordVersions(rb);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncStatics()
    {
        if (world.StaticColliderMoves == staticMovesSeen) return;
        staticMovesSeen = world.StaticColliderMoves;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.staticBody == null) continue;
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            if (!NearlyEqual(t.LossyScale, c.builtScale))
            {
                if (!RescaleStatic(c)) BuildStatic(c);
                continue;
            }
            c.staticBody.Position = t.Position;
            c.staticBody.Orientation = t.Rotation;
            c.syncedVersion = t.Version;
            staticGridDirty = true;
        }
    }

    /// <summary>
    /// Moves a static box to its transform and fits it to the transform's new scale without making
    /// it again: a cable stretched between a truck and its anchor changes length every step.
    /// </summary>
    private bool RescaleStatic(Collider c)
    {
        var body = c.staticBody!;
        if (c.shapes.Count != 1 || c is TerrainCollider) return false;
        var shape = c.shapes[0];
        var t = c.Transform;
        var scale = t.LossyScale;
        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        bool resized = c.RescaleShapes(scale);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (!resized) return false;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.builtScale = scale;
        c.syncedVersion = t.Version;
        staticGridDirty = true;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null) continue;
            PrepareForStep(rb, body, dt);
        }
    }

    /// <summary>
    /// Puts the bodies where game code placed their transforms since the last step, and rebuilds
    /// those that were rescaled or whose colliders moved on them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PickUpPlacements()
    {
        rebuildScratch.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null) continue;
            var t = rb.Transform;
            if (t.Version != rb.syncedVersion)
            {
                if (!NearlyEqual(t.LossyScale, rb.builtScale)) { rebuildScratch.Add(rb); continue; }
                var rot = t.Rotation;
                SetPose(body, t.Position + Vector3.Transform(rb.centerOfMass, rot), rot);
                rb.hasPoses = false;
                rb.syncedVersion = t.Version;
            }
            if (ChildCollidersMoved(rb)) rebuildScratch.Add(rb);
        }
        foreach (var rb in rebuildScratch) BuildBody(rb);
        rebuildScratch.Clear();
        bodyBoundsStamp++;
    }

    /// <summary>Damping, moves, forces, and what contacts and interpolation need of the pose before the step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PrepareForStep(Rigidbody rb, JRigidBody body, float dt)
    {
        rb.ApplyDamping(dt);
        if (rb.IsKinematic) PrepareKinematic(rb, body, dt);
        else
        {
            if (rb.hasMovePosition || rb.hasMoveRotation)
            {
                JQuaternion o = body.Orientation;
                var rot = rb.hasMoveRotation ? rb.moveRotation : (Quaternion)o;
                var pos = rb.hasMovePosition ? rb.movePosition : rb.Position;
                SetPose(body, pos + Vector3.Transform(rb.centerOfMass, rot), rot);
                rb.hasMovePosition = rb.hasMoveRotation = false;
            }
            ApplyForces(rb, body, dt);
        }
        rb.preVelocity = body.Velocity;
        rb.preAngularVelocity = body.AngularVelocity;
        rb.preCenter = body.Position;
        if (rb.Interpolate)
        {
            if (!rb.hasPoses) { rb.currentPosition = rb.Position; rb.currentRotation = rb.Rotation; }
            rb.previousPosition = rb.currentPosition;
            rb.previousRotation = rb.currentRotation;
        }
    }

    // Largest change of pose that is written straight into an awake body. Going through Jitter's
    // setters re-inserts every shape of the body into the broad phase and drops its contacts, twice
    // (position, then orientation): for a truck steered by turning its body a little every step that
    // was the dearest part of the whole step. The bounds catch up in the step's own broad-phase
    // update. Bigger moves are teleports, and a teleport must drop the contacts of the old place.
    private const float NudgeDistance = 0.1f;
    private const float NudgeCosHalfAngle = 0.99966f; // 3 degrees

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SetPose(JRigidBody body, Vector3 center, Quaternion rotation)
    {
        ref var data = ref body.Data;
        if (body.MotionType != MotionType.Static && data.IsActive
            && Vector3.DistanceSquared(center, data.Position) <= NudgeDistance * NudgeDistance
            && MathF.Abs(Quaternion.Dot(rotation, data.Orientation)) >= NudgeCosHalfAngle)
        {
            data.Position = center;
            data.Orientation = rotation;
            return;
        }
        body.Orientation = rotation;
        body.Position = center;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ChildCollidersMoved(Rigidbody rb)
    {
        var list = rb.colliders;
        if (list.Count == 0) return false;
        Quaternion inv = default;
        Vector3 pos = default;
        bool haveFrame = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var ct = c.Transform;
            if (ct.Version == c.syncedVersion) continue;
            if (!haveFrame) { pos = rb.Transform.Position; inv = Quaternion.Inverse(rb.Transform.Rotation); haveFrame = true; }
            var localPos = Vector3.Transform(ct.Position - pos, inv);
            var localRot = inv * ct.Rotation;
            if (!NearlyEqual(localPos, c.builtLocalPosition) || MathF.Abs(Quaternion.Dot(localRot, c.builtLocalRotation)) < 0.99999f
                || !NearlyEqual(ct.LossyScale, c.builtScale))
                return true;
            c.syncedVersion = ct.Version;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PrepareKinematic(Rigidbody rb, JRigidBody body, float dt)
    {
        rb.ClearForces();
        if (!rb.hasMovePosition && !rb.hasMoveRotation) return;
        JQuaternion o = body.Orientation;
        var rot = (Quaternion)o;
        var targetRot = rb.hasMoveRotation ? rb.moveRotation : rot;
        var targetPos = rb.hasMovePosition ? rb.movePosition : rb.Position;
        var targetCenter = targetPos + Vector3.Transform(rb.centerOfMass, targetRot);
        body.Velocity = (targetCenter - (Vector3)body.Position) / dt;
        var delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float len = axis.Length();
        body.AngularVelocity = len > 1e-7f ? axis / len * (angle / dt) : Vector3.Zero;
        body.SetActivationState(true);
        rb.movedKinematically = true;
        rb.hasMovePosition = rb.hasMoveRotation = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyForces(Rigidbody rb, JRigidBody body, float dt)
    {
        var dv = rb.force * (dt / rb.Mass) + rb.acceleration * dt + rb.velocityChange;
        var angularImpulse = rb.torque * dt + rb.angularImpulse;
        var dw = rb.angularAcceleration * dt + rb.angularVelocityChange;
        if (angularImpulse != Vector3.Zero) dw += rb.InverseInertiaTimes(angularImpulse);
        rb.ClearForces();
        if (dv == Vector3.Zero && dw == Vector3.Zero) return;
        body.Velocity = (Vector3)body.Velocity + dv;
        body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
        body.SetActivationState(true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AfterStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null) continue;
            if (rb.movedKinematically)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.movedKinematically = false;
            }
            var t = rb.Transform;
            var pos = rb.Position;
            var rot = rb.Rotation;
            if (pos != t.Position || MathF.Abs(Quaternion.Dot(rot, t.Rotation)) < 0.9999999f)
            {
                t.SetPositionAndRotation(pos, rot);
                RecordVersions(rb);
            }
            if (rb.Interpolate)
            {
                rb.currentPosition = pos;
                rb.currentRotation = rot;
                if (!rb.hasPoses) { rb.previousPosition = pos; rb.previousRotation = rot; rb.hasPoses = true; }
            }
        }
        PutBackNestedBodies();
    }

    /// <summary>
    /// A simulated body under another body's transform (a winch's start point on its truck) is
    /// dragged along when that body's pose is written after its own; left so, the next step would
    /// take the drag for a move by game code and teleport it a step's travel off. Its own pose is
    /// written again, as often as bodies are nested.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PutBackNestedBodies()
    {
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (rb.body == null || rb.IsKinematic || rb.Transform.Version == rb.syncedVersion || rb.Transform.Parent == null) continue;
                rb.Transform.SetPositionAndRotation(rb.Position, rb.Rotation);
                RecordVersions(rb);
                moved = true;
            }
            if (!moved) return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PruneStalePairs()
    {
        if (prunePairs == null) return;
        for (int i = 0; i < JitterRoom.PrunePassesPerStep; i++) prunePairs();
    }

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveWheels(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count == 0 || rb.body == null || rb.IsKinematic) continue;
            WheelSolver.Solve(this, rb, dt);
        }
    }
}
