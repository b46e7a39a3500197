using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Truckline.Engine.Physics;

/// <summary>
/// A height grid in the object's local frame: sample [i, j] sits at
/// <see cref="Origin"/> + (i * <see cref="CellSize"/>, height, j * <see cref="CellSize"/>),
/// and every cell is two triangles.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[,] heights = new float[0, 0];
    private float cellSize = 1f;
    private Vector3 origin;

    public Vector3 Origin
    {
        get => origin;
        set { origin = value; ShapeChanged(); }
    }

    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "a terrain cell needs a positive size");
            cellSize = value;
            ShapeChanged();
        }
    }

    /// <summary>Heights by [x index, z index]; the grid is not copied, call <see cref="SetHeights"/> after editing it.</summary>
    public float[,] Heights => heights;

    public int SamplesX => heights.GetLength(0);
    public int SamplesZ => heights.GetLength(1);
    public int TriangleCount => Math.Max(SamplesX - 1, 0) * Math.Max(SamplesZ - 1, 0) * 2;

    public void SetHeights(float[,] grid, float cell, Vector3 gridOrigin)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (!(cell > 0f)) throw new ArgumentOutOfRangeException(nameof(cell), "a terrain cell needs a positive size");
        heights = grid;
        cellSize = cell;
        origin = gridOrigin;
        ShapeChanged();
    }

    public void SetHeights(float[,] grid) => SetHeights(grid, cellSize, origin);

    /// <summary>The surface height under a local (x, z), on the grid's triangles; NaN off the grid.</summary>
    public float SampleLocalHeight(float x, float z)
    {
        float fx = (x - origin.X) / cellSize, fz = (z - origin.Z) / cellSize;
        int nx = SamplesX, nz = SamplesZ;
        if (nx < 2 || nz < 2 || fx < 0f || fz < 0f || fx > nx - 1 || fz > nz - 1) return float.NaN;
        int i = Math.Min((int)fx, nx - 2), j = Math.Min((int)fz, nz - 2);
        float u = fx - i, v = fz - j;
        float h00 = heights[i, j], h10 = heights[i + 1, j], h01 = heights[i, j + 1], h11 = heights[i + 1, j + 1];
        // The cell is split along the diagonal from (i+1, j) to (i, j+1).
        float h = u + v <= 1f
            ? h00 + (h10 - h00) * u + (h01 - h00) * v
            : h11 + (h01 - h11) * (1f - u) + (h10 - h11) * (1f - v);
        return origin.Y + h;
    }

    /// <summary>The world height of the terrain surface under a world point; NaN off the grid.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var local = Transform.InverseTransformPoint(worldPosition);
        float h = SampleLocalHeight(local.X, local.Z);
        if (float.IsNaN(h)) return h;
        return Transform.TransformPoint(new Vector3(local.X, h, local.Z)).Y;
    }

    internal override bool HasVolume => false;

    internal override void GetMassShape(Vector3 scale, out Vector3 centroid, out float volume)
    {
        centroid = Vector3.Zero;
        volume = 0f;
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        int nx = SamplesX, nz = SamplesZ;
        if (nx < 2 || nz < 2) return;
        var verts = new Vector3[nx * nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                verts[i * nz + j] = origin + new Vector3(i * cellSize, heights[i, j], j * cellSize);
        var tris = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int i = 0; i < nx - 1; i++)
            for (int j = 0; j < nz - 1; j++)
            {
                int a = i * nz + j, b = i * nz + j + 1, c = (i + 1) * nz + j, d = (i + 1) * nz + j + 1;
                // Wound so that the face normals point up (+y).
                tris[k++] = a; tris[k++] = b; tris[k++] = c;
                tris[k++] = c; tris[k++] = b; tris[k++] = d;
            }
        var placed = MeshCollider.AddTriangles(this, verts, tris, position, rotation, scale);
        // Keep the grid as it was handed to the broad phase, so that rays walking it see exactly
        // the triangles that bodies collide with. Only an unturned grid with positive scale stays
        // a grid in the shape frame.
        rayGrid = rotation == Quaternion.Identity && scale.X > 0f && scale.Z > 0f && scale.Y != 0f
            && shapes.Count == (nx - 1) * (nz - 1) * 2
            ? new RayGrid(placed, nx, nz, position.X + origin.X * scale.X, position.Z + origin.Z * scale.Z, cellSize * scale.X, cellSize * scale.Z)
            : null;
    }

    private RayGrid? rayGrid;

    // Set while the physics world walks this grid for rays instead of searching its triangles.
    internal bool walkedByRays;

    /// <summary>Whether the last built shapes can be ray-cast by walking the grid.</summary>
    internal bool HasRayGrid => rayGrid != null;

    /// <summary>
    /// The nearest crossing of the ray <paramref name="o"/> + t <paramref name="d"/>, 0 ≤ t &lt; <paramref name="maxT"/>,
    /// with the front of the built triangles, in the frame they were built in.
    /// </summary>
    internal bool RayCast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        if (rayGrid == null) { t = 0f; normal = default; return false; }
        return rayGrid.Cast(o, d, maxT, out t, out normal);
    }

    /// <summary>
    /// Adds the indices (into the collider's shapes) of the built triangles whose bounds may overlap
    /// the world box <paramref name="box"/>, for a body placed at <paramref name="position"/>, <paramref name="rotation"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void TrianglesUnder(in JBoundingBox box, Vector3 position, Quaternion rotation, List<int> into)
    {
        if (rayGrid == null) return;
        // The box in the shape frame: exact for an unturned body, else the bounds of its turned corners.
        Vector3 lo = (Vector3)box.Min - position, hi = (Vector3)box.Max - position;
        if (rotation != Quaternion.Identity)
        {
            var inv = Quaternion.Conjugate(rotation);
            Vector3 a = new(float.MaxValue), b = new(float.MinValue);
            for (int k = 0; k < 8; k++)
            {
                var corner = Vector3.Transform(new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z), inv);
                a = Vector3.Min(a, corner);
                b = Vector3.Max(b, corner);
            }
            lo = a;
            hi = b;
        }
        rayGrid.Triangles(lo, hi, into);
    }

    /// <summary>The built vertex grid with its bounds, walked cell by cell along a ray.</summary>
    private sealed class RayGrid
    {
        private readonly JVector[] v;
        private readonly int nx, nz;
        private readonly float x0, z0, cx, cz, minY, maxY;

        public RayGrid(JVector[] vertices, int nx, int nz, float x0, float z0, float cx, float cz)
        {
            v = vertices;
            this.nx = nx;
            this.nz = nz;
            this.x0 = x0;
            this.z0 = z0;
            this.cx = cx;
            this.cz = cz;
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            foreach (var p in vertices) { lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y); }
            minY = lo;
            maxY = hi;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Cast(Vector3 o, Vector3 d, float maxT, out float hitT, out Vector3 hitNormal)
        {
            hitT = 0f;
            hitNormal = default;
            // Grid units: cell (i, j) spans [i, i+1] x [j, j+1].
            float gx = (o.X - x0) / cx, gz = (o.Z - z0) / cz, dx = d.X / cx, dz = d.Z / cz;
            const float pad = 1e-3f;
            float t0 = 0f, t1 = maxT;
            if (!RaySlab.Clip(gx, dx, -pad, nx - 1 + pad, ref t0, ref t1)
                || !RaySlab.Clip(gz, dz, -pad, nz - 1 + pad, ref t0, ref t1)
                || !RaySlab.Clip(o.Y, d.Y, minY - 0.02f, maxY + 0.02f, ref t0, ref t1))
                return false;

            var walk = new GridWalk(gx, gz, dx, dz, t0, nx - 2, nz - 2);
            float best = maxT;
            bool found = false;
            do
            {
                int a = walk.I * nz + walk.J, b = a + 1, c = a + nz, e = c + 1;
                found |= Triangle(v[a], v[b], v[c], o, d, ref best, ref hitNormal);
                found |= Triangle(v[c], v[b], v[e], o, d, ref best, ref hitNormal);
                // Cells come in the order the ray meets them: a hit inside this one is the nearest.
                float cellExit = walk.Exit;
                if (found && best <= cellExit + 1e-4f) break;
                if (cellExit > t1) break;
            }
            while (walk.Next());
            if (!found) return false;
            hitT = best;
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Triangles(Vector3 lo, Vector3 hi, List<int> into)
        {
            const float margin = 0.02f;
            if (hi.Y < minY - margin || lo.Y > maxY + margin) return;
            int i0 = Math.Max(0, (int)MathF.Floor((lo.X - x0) / cx)), i1 = Math.Min(nx - 2, (int)MathF.Floor((hi.X - x0) / cx));
            int j0 = Math.Max(0, (int)MathF.Floor((lo.Z - z0) / cz)), j1 = Math.Min(nz - 2, (int)MathF.Floor((hi.Z - z0) / cz));
            for (int i = i0; i <= i1; i++)
                for (int j = j0; j <= j1; j++)
                {
                    int a = i * nz + j, b = a + 1, c = a + nz, e = c + 1;
                    float ya = v[a].Y, yb = v[b].Y, yc = v[c].Y, ye = v[e].Y;
                    int first = 2 * (i * (nz - 1) + j);
                    if (MathF.Min(ya, MathF.Min(yb, yc)) <= hi.Y + margin && MathF.Max(ya, MathF.Max(yb, yc)) >= lo.Y - margin) into.Add(first);
                    if (MathF.Min(yc, MathF.Min(yb, ye)) <= hi.Y + margin && MathF.Max(yc, MathF.Max(yb, ye)) >= lo.Y - margin) into.Add(first + 1);
                }
        }


        // A ray against the front of one triangle (the side its winding faces, as the broad phase's
        // triangles are one-sided to rays); keeps the nearer hit in best.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static bool Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 o, Vector3 d, ref float best, ref Vector3 normal)
        {
            var ab = b - a;
            var ac = c - a;
            var p = Vector3.Cross(d, ac);
            // det = -d . (ab x ac): positive when the ray meets the front.
            float det = Vector3.Dot(ab, p);
            if (det < 1e-12f) return false;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            const float edge = 1e-5f;
            if (u < -edge || u > 1f + edge) return false;
            var q = Vector3.Cross(s, ab);
            float w = Vector3.Dot(d, q) * inv;
            if (w < -edge || u + w > 1f + edge) return false;
            float t = Vector3.Dot(ac, q) * inv;
            if (t < 0f || t >= best) return false;
            best = t;
            normal = Vector3.Normalize(Vector3.Cross(ab, ac));
            return true;
        }
    }
}
