using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Truckline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private bool ResolveTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        Flush();
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = ResolveTriggers(triggers);
        queryIgnoreBody = null;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!CastRay(origin, dir, max, out var collider, out var normal, out float lambda)) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = Vector3.Normalize(normal),
            Distance = lambda,
            Collider = collider!,
        };
        return true;
    }

    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= 1e-9f) { hit = default; return false; }
        return Raycast(from, d / len, out hit, len, layerMask, triggers);
    }

    /// <summary>Colliders that overlap an oriented box, each once, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var box = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents));
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var h = Vector3.Abs(halfExtents);
        var extent = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return Overlap(ref box, center, rotation, center - extent, center + extent, results, layerMask, triggers);
    }

    /// <summary>Colliders that overlap a ball, each once, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var sphere = SupportPrimitives.CreateSphere(MathF.Abs(radius));
        var r = new Vector3(MathF.Abs(radius));
        return Overlap(ref sphere, center, Quaternion.Identity, center - r, center + r, results, layerMask, triggers);
    }

    private int Overlap<T>(ref T support, Vector3 center, Quaternion rotation, Vector3 min, Vector3 max, Collider[] results,
        int layerMask, QueryTriggerInteraction triggers) where T : ISupportMappable
    {
        Flush();
        bool withTriggers = ResolveTriggers(triggers);
        candidates.Clear();
        var bounds = new JBoundingBox(min, max);
        var sink = new ProxySink(candidates);
        Jitter.DynamicTree.Query(ref sink, in bounds);
        int count = 0;
        JQuaternion qa = rotation;
        JVector pa = center;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || shape is not IColliderShape tagged) continue;
            var c = tagged.Owner;
            if (c.IsTrigger && !withTriggers) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (Array.IndexOf(results, c, 0, count) >= 0) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in qa, in qb, in pa, in pb)) results[count++] = c;
        }
        candidates.Clear();
        return count;
    }

    internal Collider[] OverlapToArray(Func<Collider[], int> query)
    {
        var buffer = new Collider[Math.Max(64, colliders.Count)];
        int n = query(buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    internal bool CastWheel(Vector3 origin, Vector3 direction, float length, int mask, JRigidBody ignore, out Collider? ground, out Vector3 normal, out float distance)
    {
        queryMask = mask;
        queryTriggers = false;
        queryIgnoreBody = ignore;
        bool found = CastRay(origin, direction, length, out ground, out normal, out distance);
        queryIgnoreBody = null;
        return found;
    }

    /// <summary>
    /// The nearest hit along a unit direction within <paramref name="max"/>, under the query filter
    /// set up by the caller: the height grids first, walked cell by cell, then the other statics
    /// through their column grid and the bodies' few shapes one by one, no farther than the ground
    /// that was hit. Jitter's broad-phase tree is not asked: nearly all of it is terrain triangles.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CastRay(Vector3 origin, Vector3 dir, float max, out Collider? collider, out Vector3 normal, out float lambda)
    {
        float best = max;
        var ground = CastAtHeightGrids(origin, dir, ref best, out var groundNormal);
        RigidBodyShape? found = null;
        Vector3 foundNormal = default;
        EnsureStaticGrid();
        if (staticGrid.RayCast(this, origin, dir, ref best, out var s0, out var n0)) { found = s0; foundNormal = n0; }
        CastAtBodies(origin, dir, ref best, ref found, ref foundNormal);
        if (found != null)
        {
            collider = ((IColliderShape)found).Owner;
            normal = foundNormal;
            lambda = best;
            return true;
        }
        collider = ground;
        normal = groundNormal;
        lambda = best;
        return ground != null;
    }

    /// <summary>The nearest height grid hit within <paramref name="best"/>, which it shortens to that hit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private TerrainCollider? CastAtHeightGrids(Vector3 origin, Vector3 dir, ref float best, out Vector3 groundNormal)
    {
        TerrainCollider? ground = null;
        groundNormal = default;
        for (int i = 0; i < rayTerrains.Count; i++)
        {
            var terrain = rayTerrains[i];
            var body = terrain.staticBody;
            if (body == null || !Queryable(terrain, body)) continue;
            Quaternion rot = body.Orientation;
            Vector3 pos = body.Position;
            var inv = Quaternion.Conjugate(rot);
            if (terrain.RayCast(Vector3.Transform(origin - pos, inv), Vector3.Transform(dir, inv), best, out float t, out var n))
            {
                best = t;
                ground = terrain;
                groundNormal = Vector3.Transform(n, rot);
            }
        }
        return ground;
    }

    /// <summary>Replaces <paramref name="found"/> with any body shape hit nearer than <paramref name="best"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CastAtBodies(Vector3 origin, Vector3 dir, ref float best, ref RigidBodyShape? found, ref Vector3 foundNormal)
    {
        var inverse = Vector3.One / dir;
        if (world.LayerChanges != layerChangesSeen)
        {
            layerChangesSeen = world.LayerChanges;
            bodyBoundsStamp++;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            // A wheel's ray skips its own truck whole, rather than shape by shape after their boxes.
            if (body == null || body == queryIgnoreBody) continue;
            // Most rays pass every other truck by: one box for the body, not one for each of its
            // half dozen shapes (the wheels' rays were a third of the time of every ray).
            if (rb.queryBoundsStamp != bodyBoundsStamp) FitQueryBounds(rb, body);
            // The wheels' rays leave out the trucks' layer, and the drivers' side rays ask for it alone.
            int layers = rb.querySolidLayers | (queryTriggers ? rb.queryTriggerLayers : 0);
            if ((queryMask & layers) == 0) continue;
            if (!rb.queryBoundsAny || !RaySlab.Crosses(rb.queryBounds, origin, dir, inverse, best)) continue;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (shapes[k] is not ColliderShape shape) continue;
                if (!RaySlab.Crosses(shape.WorldBoundingBox, origin, dir, inverse, best) || !Queryable(shape.Owner, body)) continue;
                if (shape.RayCast(body, origin, dir, best, out float l, out var sn))
                {
                    best = l;
                    found = shape;
                    foundNormal = sn;
                }
            }
        }
    }

    /// <summary>The box around a body's shapes, which ray casts and the trigger pass test before any one shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FitQueryBounds(Rigidbody rb, JRigidBody body)
    {
        rb.queryBoundsStamp = bodyBoundsStamp;
        bool any = false;
        JBoundingBox box = default;
        int solid = 0, triggers = 0;
        var shapes = body.Shapes;
        for (int k = 0; k < shapes.Count; k++)
        {
            if (shapes[k] is not ColliderShape shape) continue;
            int bit = 1 << shape.Owner.SceneObject.Layer;
            if (shape.Trigger) triggers |= bit;
            else solid |= bit;
            var b = shape.WorldBoundingBox;
            if (!any) { box = b; any = true; continue; }
            box.Min = JVector.Min(box.Min, b.Min);
            box.Max = JVector.Max(box.Max, b.Max);
        }
        rb.queryBounds = box;
        rb.queryBoundsAny = any;
        rb.querySolidLayers = solid;
        rb.queryTriggerLayers = triggers;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool Queryable(Collider c, JRigidBody body)
    {
        if (c.IsTrigger && !queryTriggers) return false;
        if ((queryMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return queryIgnoreBody == null || body != queryIgnoreBody;
    }
}
