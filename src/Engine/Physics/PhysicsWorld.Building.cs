/*
 * Keeps Jitter's bodies and shapes in step with the engine's rigidbodies, colliders, wheels and
 * joints. Body and collider registration and the mark methods mostly just queue work and set a
 * dirty flag; Flush later applies it. Its collider pass gives each queued collider to the nearest
 * registered body at or above it, or to a static body of its own, and queues the bodies affected;
 * the body pass then rebuilds those. Wheels have their own flag, while a joint's constraints are
 * left to Joint.Sync. Teleport bypasses the queues and moves an existing Jitter body at once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Truckline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody rb)
    {
        if (rb.system == this) return;
        PrimeDuringBuild();
        rb.system = this;
        bodies.Add(rb);
        dirtyBodies.Add(rb);
        // Colliders at or below this object may so far be static or belong to a body higher up;
        // queuing them makes Flush look for their owner again and find this one.
        MarkSubtreeColliders(rb.Transform);
        wheelsDirty = true;
        dirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.system != this) return;
        RestoreShownPose(rb);
        bodies.Remove(rb);
        // Cleared before the next Flush, so FindOwner passes over this body and its colliders fall
        // to a body further up, or become static.
        rb.system = null;
        foreach (var c in rb.colliders) { dirtyColliders.Add(c); }
        rb.colliders.Clear();
        if (rb.body is { } body)
        {
            // The ids are read from the body's own shape list, so they leave the map while the
            // body still holds its shapes.
            UnmapShapes(body);
            rb.OnBodyRemoved();
            Jitter.Remove(body);
        }
        dirtyBodies.Remove(rb);
        MarkSubtreeColliders(rb.Transform);
        wheelsDirty = true;
        dirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.system == this) return;
        PrimeDuringBuild();
        c.system = this;
        colliders.Add(c);
        dirtyColliders.Add(c);
        dirty = true;
    }

    /// <summary>
    /// Leaves the attachment and any static body in place until the next Flush, which sees that the
    /// collider's system is no longer this one and takes both down.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (c.system != this) return;
        colliders.Remove(c);
        c.system = null;
        dirtyColliders.Add(c);
        dirty = true;
    }

    /// <summary>
    /// Needs no registration check: for a collider that is not registered here, Flush only detaches
    /// it and drops its static body.
    /// </summary>
    internal void MarkColliderDirty(Collider c)
    {
        dirtyColliders.Add(c);
        dirty = true;
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        if (rb.system != this) return;
        dirtyBodies.Add(rb);
        dirty = true;
    }

    internal void Register(WheelCollider w)
    {
        if (w.system == this) return;
        w.system = this;
        wheels.Add(w);
        // Sets only the wheel flag, because a wheel adds no shapes or mass; Flush tests this flag
        // before it returns early on a clear dirty flag.
        wheelsDirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        if (w.system != this) return;
        wheels.Remove(w);
        // The link is undone on the spot, so no new pass over the wheels is needed.
        w.attached?.wheels.Remove(w);
        w.attached = null;
        w.system = null;
    }

    internal void Register(Joint j)
    {
        if (j.system == this) return;
        j.system = this;
        j.needsRebuild = true;
        joints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        if (j.system != this) return;
        // Takes the constraints out of Jitter and marks the joint for rebuilding, so registering
        // it again starts from nothing.
        j.Drop(Jitter);
        joints.Remove(j);
        j.system = null;
    }

    /// <summary>
    /// Walks the whole subtree, even below nested bodies; a collider there simply resolves to its
    /// nearer body again. It does not set the dirty flag, so the callers do.
    /// </summary>
    private void MarkSubtreeColliders(Transform t)
    {
        var comps = t.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.system == this) dirtyColliders.Add(c);
        for (int i = 0; i < t.ChildCount; i++) MarkSubtreeColliders(t.GetChild(i));
    }

    /// <summary>
    /// The search starts at the object itself and climbs, so the nearest registered body wins: a
    /// collider on a part two levels below a truck's body gets the truck, unless the part between
    /// has a body too. Null means the collider is static.
    /// </summary>
    private Rigidbody? FindOwner(Transform start)
    {
        for (var t = start; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.system == this) return rb;
        }
        return null;
    }

    /// <summary>Applies collider and body changes to Jitter; cheap when nothing changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Flush()
    {
        if (wheelsDirty) ResolveWheels();
        if (!dirty) return;
        // Cleared before the work, so a change marked while the passes run leaves the flag set for
        // the next Flush.
        dirty = false;
        bodyBoundsStamp++;
        PrimeOnce();

        // The pass runs over a copy, which lets the queue be emptied now and take new entries
        // meanwhile.
        flushColliders.Clear();
        flushColliders.AddRange(dirtyColliders);
        dirtyColliders.Clear();
        foreach (var c in flushColliders)
        {
            bool live = c.system == this && !c.IsDestroyed;
            var owner = live ? FindOwner(c.Transform) : null;
            if (c.attached != null && (c.attached != owner || !live))
            {
                c.attached.colliders.Remove(c);
                // The old body must be rebuilt without this collider's shapes and mass, unless it
                // has itself left this world.
                if (c.attached.system == this) dirtyBodies.Add(c.attached);
                c.attached = null;
            }
            // A live collider without an owner keeps its static body, which BuildStatic then
            // reuses.
            if (!live || owner != null) RemoveStaticBody(c);
            if (!live) continue;
            if (owner != null)
            {
                if (c.attached != owner) { c.attached = owner; owner.colliders.Add(c); }
                // Queued even when the owner is unchanged, since the collider's geometry or
                // settings may have changed.
                dirtyBodies.Add(owner);
            }
            else BuildStatic(c);
        }

        // Bodies come second because the collider pass settles their collider lists and adds to
        // this queue: a collider that moves from one body to another gets both rebuilt here.
        flushBodies.Clear();
        flushBodies.AddRange(dirtyBodies);
        dirtyBodies.Clear();
        foreach (var rb in flushBodies)
            if (rb.system == this) BuildBody(rb);
        flushBodies.Clear();
        flushColliders.Clear();
        if (wheelsDirty) ResolveWheels();
    }

    private void ResolveWheels()
    {
        wheelsDirty = false;
        // Every list is emptied first and refilled from scratch, so no wheel is listed twice or
        // left on a former body.
        foreach (var rb in bodies) rb.wheels.Clear();
        foreach (var w in wheels)
        {
            w.attached = FindOwner(w.Transform);
            w.attached?.wheels.Add(w);
        }
    }

    /// <summary>
    /// Takes every shape off a body one by one. Jitter's ClearShapes allocates each time (about
    /// 400 bytes), and a truck's body is rebuilt whenever its centre of mass moves as it starts
    /// and stops.
    /// </summary>
    private static void RemoveShapes(JRigidBody body)
    {
        var shapes = body.Shapes;
        // Goes backwards because each removal shortens the list being indexed.
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Jitter lets a shape sit on one body at a time, so BuildBody reuses old shapes only when none
    /// of them is still on a body.
    /// </summary>
    private static bool Detached(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
            if (s.RigidBody != null) return false;
        return true;
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c is TerrainCollider terrain && terrain.walkedByRays) { rayTerrains.Remove(terrain); terrain.walkedByRays = false; }
        if (c.staticBody == null) return;
        staticGridDirty = true;
        // Uses the transform noted when the body was made, so the count is lowered on the same
        // transform that raised it.
        c.staticOn!.staticColliders--;
        c.staticOn = null;
        UnmapShapes(c.staticBody);
        Jitter.Remove(c.staticBody);
        c.staticBody = null;
        // An empty list makes BuildBody create fresh shapes if the collider now belongs to a
        // rigidbody.
        c.shapes.Clear();
    }

    /// <summary>Brings the column grid of static shapes up to date before rays or triggers walk it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsureStaticGrid()
    {
        // Building or removing a static only sets the flag, so a run of changes costs one rebuild,
        // at the next use.
        if (!staticGridDirty) return;
        staticGrid.Rebuild(colliders);
        staticGridDirty = false;
    }

    private void BuildStatic(Collider c)
    {
        staticGridDirty = true;
        staticsBuilt = true;
        // Ground is what a level or a trail is built on, under its loading screen.
        if (c is TerrainCollider) RacePathPrimer.Run();
        var t = c.Transform;
        if (c.staticBody == null)
        {
            c.staticBody = Jitter.CreateRigidBody();
            c.staticBody.Tag = c;
            c.staticBody.MotionType = MotionType.Static;
            c.staticOn = t;
            t.staticColliders++;
        }
        else
        {
            UnmapShapes(c.staticBody);
            RemoveShapes(c.staticBody);
        }
        var body = c.staticBody;
        // The body carries the world pose, so the shapes are built at the origin without rotation,
        // with only the scale worked into them.
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.shapes.Clear();
        c.builtScale = t.LossyScale;
        c.BuildShapes(Vector3.Zero, Quaternion.Identity, c.builtScale);
        // Static geometry has no mass to compute; Preserve keeps adding thousands of triangles cheap.
        foreach (var s in c.shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        // Static shapes never move: left active for their first second, each scanned the broad
        // phase for neighbours, a level's thousands of terrain triangles and props paired up with
        // each other and the pair set kept room for them all (and walked it every step) after.
        // Moving shapes still find them from their own side.
        var tree = Jitter.DynamicTree;
        foreach (var s in c.shapes) tree.DeactivateProxy(s);
        MapShapes(c.shapes);
        // Triggers never touch; ground made of many triangles is touched by every truck at once.
        if (!c.IsTrigger) JitterRoom.ReserveStatic(body, c.shapes.Count > 1 ? JitterRoom.ContactsPerBody * 2 : JitterRoom.ContactsPerStatic);
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        c.syncedVersion = t.Version;
        // A trigger grid stays with the other statics, where trigger checks find it.
        if (c is TerrainCollider terrain && (terrain.HasRayGrid && !terrain.IsTrigger) != terrain.walkedByRays)
        {
            // Reached only when the wanted state differs from the current one, so flipping gives
            // the wanted state: a non-trigger terrain with a ray grid and walkedByRays false
            // becomes true and joins the list.
            terrain.walkedByRays = !terrain.walkedByRays;
            if (terrain.walkedByRays) rayTerrains.Add(terrain);
            else rayTerrains.Remove(terrain);
        }
    }

    /// <summary>
    /// Rebuilds one body from its collider list. The order matters: the centre of mass comes first,
    /// because Jitter places a body by that point and the shapes are laid out around it; mass and
    /// inertia are then summed from the placed shapes.
    /// </summary>
    private void BuildBody(Rigidbody rb)
    {
        var t = rb.Transform;
        if (rb.body == null)
        {
            rb.body = Jitter.CreateRigidBody();
            rb.body.Tag = rb;
            JitterRoom.Reserve(rb.body);
            JitterRoom.ReservePooledIslands(Jitter);
            // Joint.Sync compares this number and remakes its constraints when it differs.
            // Rebuilding the shapes of an existing body leaves it alone.
            rb.generation++;
            rb.OnBodyCreated();
        }
        else
        {
            UnmapShapes(rb.body);
            RemoveShapes(rb.body);
        }
        var body = rb.body;
        var pos = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);

        Vector3 com;
        if (rb.HasExplicitCenterOfMass) com = rb.ExplicitCenterOfMass;
        else
        {
            // Averages the centroids weighted by volume, in the body's frame: volumes 1 and 3
            // centred at x = 0 and x = 4 give 12 / 4 = 3. Triggers and colliders without volume
            // are left out; with nothing to weigh, the centre is the transform's origin.
            Vector3 weighted = default;
            float volume = 0f;
            foreach (var c in rb.colliders)
            {
                if (c.IsTrigger || !c.HasVolume) continue;
                var ct = c.Transform;
                var localPos = Vector3.Transform(ct.Position - pos, inv);
                var localRot = inv * ct.Rotation;
                c.GetMassShape(ct.LossyScale, out var centroid, out float v);
                weighted += (localPos + Vector3.Transform(centroid, localRot)) * v;
                volume += v;
            }
            com = volume > 0f ? weighted / volume : Vector3.Zero;
        }
        rb.centerOfMass = com;

        // With the transform at (10, 2, 0), no rotation and a centre of mass of (0, -0.5, 0), the
        // Jitter body sits at (10, 1.5, 0).
        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;

        float friction = 0f, bounce = 0f;
        int solid = 0;
        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var c in rb.colliders)
        {
            var ct = c.Transform;
            var localPos = Vector3.Transform(ct.Position - pos, inv);
            var localRot = Quaternion.Normalize(inv * ct.Rotation);
            // Shapes are placed from the centre of mass, not the transform's origin: a collider at
            // (2, 1, 0) with the centre at (0, -0.5, 0) gets the offset (2, 1.5, 0).
            var offset = localPos - com;
            var scale = ct.LossyScale;
            // A collider whose geometry is as it was takes its old shapes along to the new pose:
            // a respawn switches a truck's parts off and on, and Jitter keeps no spare shapes.
            if (c.shapes.Count == 0 || c.builtShapeVersion != c.shapeVersion || c.builtScale != scale
                || !Detached(c.shapes) || !c.PlaceShapes(offset, localRot, scale))
            {
                // Reached when there are no shapes yet, the geometry or scale changed, a shape is
                // still on a body, or PlaceShapes returned false. PlaceShapes is tested last, so
                // it runs only on shapes that passed the other checks.
                c.shapes.Clear();
                c.BuildShapes(offset, localRot, scale);
                c.builtShapeVersion = c.shapeVersion;
            }
            c.builtLocalPosition = localPos;
            c.builtLocalRotation = localRot;
            c.builtScale = scale;
            foreach (var s in c.shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                if (c.IsTrigger || !c.HasVolume) continue;
                // The shapes are already placed in the body's frame, so their inertias and masses
                // can be added up directly.
                s.CalculateMassInertia(out var si, out _, out float sm);
                inertia += si;
                unitMass += sm;
            }
            MapShapes(c.shapes);
            if (!c.IsTrigger) { friction += c.Friction; bounce += c.Bounciness; solid++; }
        }
        // Happens with no colliders, or with only triggers and triangle meshes.
        if (unitMass <= 0f)
        {
            // No solid shape: treat the body as a small ball so it still turns sensibly.
            unitMass = 1f;
            inertia = JSymmetricMatrix.Identity * 0.1f;
        }
        rb.unitInertia = inertia;
        rb.unitMass = unitMass;
        if (!rb.IsKinematic) rb.ApplyMass();
        // A plain average over the colliders that are not triggers, whatever their size: 0.4 and
        // 0.8 give 0.6. Meshes count here although they add no mass.
        body.Friction = solid > 0 ? friction / solid : 0.5f;
        body.Restitution = solid > 0 ? Math.Clamp(bounce / solid, 0f, 1f) : 0f;
        rb.builtScale = t.LossyScale;
        RecordVersions(rb);
        rb.hasPoses = false;
    }

    private void MapShapes(List<RigidBodyShape> list)
    {
        foreach (var s in list) shapesById[s.ShapeId] = s;
    }

    /// <summary>
    /// Must run before RemoveShapes, which empties the list the ids are read from.
    /// </summary>
    private void UnmapShapes(JRigidBody body)
    {
        var list = body.Shapes;
        for (int i = 0; i < list.Count; i++) shapesById.Remove(list[i].ShapeId);
    }

    /// <summary>
    /// Notes the transform versions of the body and its colliders together, because placing the
    /// body carries its colliders along.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RecordVersions(Rigidbody rb)
    {
        rb.syncedVersion = rb.Transform.Version;
        var list = rb.colliders;
        for (int i = 0; i < list.Count; i++) list[i].syncedVersion = list[i].Transform.Version;
    }

    /// <summary>Puts the Jitter body where game code just placed the transform.</summary>
    internal void Teleport(Rigidbody rb)
    {
        // Without a Jitter body there is nothing to move; BuildBody reads the transform when it
        // makes one.
        if (rb.body == null) return;
        RestoreShownPose(rb, keepTransform: true);
        var t = rb.Transform;
        var rot = t.Rotation;
        // Applies the same centre of mass shift as BuildBody. The shapes stay as they are, being
        // fixed in the body's frame.
        rb.body.Position = t.Position + Vector3.Transform(rb.centerOfMass, rot);
        rb.body.Orientation = rot;
        rb.hasPoses = false;
        RecordVersions(rb);
        bodyBoundsStamp++;
    }
}
