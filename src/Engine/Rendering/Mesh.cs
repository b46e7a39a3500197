using System.Numerics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours. Front faces
/// wind clockwise seen from the front, so the normal of triangle (a, b, c) points along
/// (b - a) x (c - a). Setting an array, or calling <see cref="MarkModified"/> after writing
/// into one, bumps <see cref="Version"/> so the backend uploads the mesh again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[]? normals;
    private Vector2[]? uvs;
    private Color[]? colors;
    private int[] indices = [];
    private Bounds bounds;
    private int boundsVersion = -1;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows every time the mesh data changes.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often, so the backend keeps its buffers writable.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; MarkModified(); }
    }

    /// <summary>One per vertex, or null for none (the renderer then lights the mesh as if facing up).</summary>
    public Vector3[]? Normals
    {
        get => normals;
        set { normals = value; MarkModified(); }
    }

    public Vector2[]? Uvs
    {
        get => uvs;
        set { uvs = value; MarkModified(); }
    }

    /// <summary>Vertex colours, multiplied with the material colour; null means white.</summary>
    public Color[]? Colors
    {
        get => colors;
        set { colors = value; MarkModified(); }
    }

    /// <summary>Three per triangle.</summary>
    public int[] Indices
    {
        get => indices;
        set { indices = value ?? []; MarkModified(); }
    }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>The box around every vertex, recomputed after a change.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsVersion != Version) RecalculateBounds();
            return bounds;
        }
        set { bounds = value; boundsVersion = Version; }
    }

    /// <summary>Tells the mesh its arrays were written in place.</summary>
    public void MarkModified() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) bounds = default;
        else
        {
            var min = vertices[0];
            var max = vertices[0];
            for (int i = 1; i < vertices.Length; i++)
            {
                min = Vector3.Min(min, vertices[i]);
                max = Vector3.Max(max, vertices[i]);
            }
            bounds = Bounds.FromMinMax(min, max);
        }
        boundsVersion = Version;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = normals != null && normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        normals = n;
        MarkModified();
    }

    /// <summary>Throws when an index points past the vertices or an array does not match them.</summary>
    public void Validate()
    {
        if (indices.Length % 3 != 0) throw new InvalidOperationException($"mesh '{Name}' has {indices.Length} indices, not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new InvalidOperationException($"mesh '{Name}' has index {i} but {vertices.Length} vertices");
        if (normals != null && normals.Length != vertices.Length) throw new InvalidOperationException($"mesh '{Name}' has {normals.Length} normals for {vertices.Length} vertices");
        if (uvs != null && uvs.Length != vertices.Length) throw new InvalidOperationException($"mesh '{Name}' has {uvs.Length} uvs for {vertices.Length} vertices");
        if (colors != null && colors.Length != vertices.Length) throw new InvalidOperationException($"mesh '{Name}' has {colors.Length} colours for {vertices.Length} vertices");
    }

    /// <summary>A deep copy, for meshes a component changes without touching the shared one.</summary>
    public Mesh Clone() => new(Name)
    {
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[]?)normals?.Clone(),
        uvs = (Vector2[]?)uvs?.Clone(),
        colors = (Color[]?)colors?.Clone(),
        indices = (int[])indices.Clone(),
        IsDynamic = IsDynamic,
    };

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
