using System.Numerics;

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
        MeshCollider.AddTriangles(this, verts, tris, position, rotation, scale);
    }
}
