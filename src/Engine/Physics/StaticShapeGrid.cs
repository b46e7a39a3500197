using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Truckline.Engine.Physics;

/// <summary>
/// The static shapes that rays and trigger checks look for, bucketed in columns on a flat grid.
/// A level's broad-phase tree is almost all terrain triangles, and walking it for a one-metre
/// wheel ray costs more than the rest of the wheel; the height grids answer rays on their own,
/// so what is left here is a few hundred walls, rocks, props and trigger volumes.
/// Rebuilt in full whenever a static collider is added, removed or moved, which a race does
/// only when a coin is picked up.
/// </summary>
internal sealed class StaticShapeGrid
{
    // Grown to the largest level seen and reused: picking up a coin rebuilds the grid, and a
    // race step must not allocate.
    private readonly List<RigidBodyShape> shapes = new();
    private JBoundingBox[] boxes = [];
    private int[] cellStart = [0];
    private int[] fill = [];
    private int[] cellItems = [];
    private int[] stamps = [];
    private int stamp;
    private float x0, z0, cell = 1f;
    private int nx, nz;

    public int Count => shapes.Count;

    public void Rebuild(List<Collider> colliders)
    {
        shapes.Clear();
        foreach (var c in colliders)
        {
            if (c.staticBody == null || c is TerrainCollider { walkedByRays: true }) continue;
            foreach (var s in c.shapes) shapes.Add(s);
        }
        int count = shapes.Count;
        Grow(ref boxes, count);
        Grow(ref stamps, count);
        Array.Clear(stamps, 0, count);
        stamp = 0;
        if (count == 0) { nx = nz = 0; return; }

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            boxes[i] = b;
            minX = MathF.Min(minX, b.Min.X); minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X); maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        float w = MathF.Max(maxX - minX, 1f), d = MathF.Max(maxZ - minZ, 1f);
        // About one shape per column for things spread over a level, never finer than 4 m.
        cell = Math.Clamp(MathF.Sqrt(w * d / count), 4f, 256f);
        nx = Math.Clamp((int)MathF.Ceiling(w / cell), 1, 1024);
        nz = Math.Clamp((int)MathF.Ceiling(d / cell), 1, 1024);
        cell = MathF.Max(w / nx, d / nz);
        x0 = minX;
        z0 = minZ;

        int cells = nx * nz;
        Grow(ref cellStart, cells + 1);
        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < count; i++)
        {
            Columns(boxes[i], out int i0, out int i1, out int j0, out int j1);
            for (int a = i0; a <= i1; a++)
                for (int b = j0; b <= j1; b++) cellStart[a * nz + b + 1]++;
        }
        for (int k = 0; k < cells; k++) cellStart[k + 1] += cellStart[k];
        Grow(ref cellItems, cellStart[cells]);
        Grow(ref fill, cells);
        Array.Copy(cellStart, fill, cells);
        for (int i = 0; i < count; i++)
        {
            Columns(boxes[i], out int i0, out int i1, out int j0, out int j1);
            for (int a = i0; a <= i1; a++)
                for (int b = j0; b <= j1; b++) cellItems[fill[a * nz + b]++] = i;
        }
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Columns(in JBoundingBox b, out int i0, out int i1, out int j0, out int j1)
    {
        i0 = Math.Clamp((int)((b.Min.X - x0) / cell), 0, nx - 1);
        i1 = Math.Clamp((int)((b.Max.X - x0) / cell), 0, nx - 1);
        j0 = Math.Clamp((int)((b.Min.Z - z0) / cell), 0, nz - 1);
        j1 = Math.Clamp((int)((b.Max.Z - z0) / cell), 0, nz - 1);
    }

    /// <summary>
    /// The nearest shape along the ray within <paramref name="best"/> that the world's query filter
    /// lets through; lowers <paramref name="best"/> to its distance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool RayCast(PhysicsWorld world, Vector3 o, Vector3 d, ref float best, out RigidBodyShape? hit, out Vector3 normal)
    {
        hit = null;
        normal = default;
        if (shapes.Count == 0) return false;
        if (++stamp == int.MaxValue) { Array.Clear(stamps); stamp = 1; }

        float gx = (o.X - x0) / cell, gz = (o.Z - z0) / cell, dx = d.X / cell, dz = d.Z / cell;
        float t0 = 0f, t1 = best;
        if (!RaySlab.Clip(gx, dx, 0f, nx, ref t0, ref t1) || !RaySlab.Clip(gz, dz, 0f, nz, ref t0, ref t1)) return false;
        var walk = new GridWalk(gx, gz, dx, dz, t0, nx - 1, nz - 1);

        var inverse = Vector3.One / d;
        do
        {
            int k = walk.I * nz + walk.J;
            for (int n = cellStart[k], end = cellStart[k + 1]; n < end; n++)
            {
                int s = cellItems[n];
                if (stamps[s] == stamp) continue;
                stamps[s] = stamp;
                if (!RaySlab.Crosses(boxes[s], o, d, inverse, best)) continue;
                var shape = shapes[s];
                if (!world.Queryable(((IColliderShape)shape).Owner, shape.RigidBody)) continue;
                bool met = shape is ColliderShape primitive
                    ? primitive.RayCast(shape.RigidBody, o, d, best, out float l, out var hn)
                    : ColliderShape.JitterCast(shape, o, d, best, out l, out hn);
                if (!met) continue;
                best = l;
                hit = shape;
                normal = hn;
            }
            if (walk.Exit >= MathF.Min(best, t1)) break;
        }
        while (walk.Next());
        return hit != null;
    }

    /// <summary>Adds every shape whose bounds overlap <paramref name="box"/> to <paramref name="into"/>, each once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query(in JBoundingBox box, List<RigidBodyShape> into)
    {
        if (shapes.Count == 0) return;
        if (++stamp == int.MaxValue) { Array.Clear(stamps); stamp = 1; }
        if (box.Max.X < x0 || box.Max.Z < z0 || box.Min.X > x0 + nx * cell || box.Min.Z > z0 + nz * cell) return;
        Columns(box, out int i0, out int i1, out int j0, out int j1);
        for (int a = i0; a <= i1; a++)
            for (int b = j0; b <= j1; b++)
            {
                int k = a * nz + b;
                for (int n = cellStart[k], end = cellStart[k + 1]; n < end; n++)
                {
                    int s = cellItems[n];
                    if (stamps[s] == stamp) continue;
                    stamps[s] = stamp;
                    if (!JBoundingBox.Disjoint(boxes[s], box)) into.Add(shapes[s]);
                }
            }
    }

}
