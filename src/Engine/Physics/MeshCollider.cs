using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Truckline.Engine.Physics;

/// <summary>
/// A triangle mesh, for static level geometry (or a kinematic platform): its triangles have
/// no volume, so they give a dynamic body no mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    /// <summary>Sets the triangles: three indices per triangle into the vertices, in the object's local frame.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshIndices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(meshIndices);
        if (meshIndices.Length % 3 != 0) throw new ArgumentException("a triangle list has three indices per triangle", nameof(meshIndices));
        foreach (var i in meshIndices)
            if ((uint)i >= (uint)meshVertices.Length) throw new ArgumentException($"index {i} is outside the {meshVertices.Length} vertices", nameof(meshIndices));
        vertices = meshVertices;
        indices = meshIndices;
        ShapeChanged();
    }

    internal override bool HasVolume => false;

    internal override void GetMassShape(Vector3 scale, out Vector3 centroid, out float volume)
    {
        centroid = Vector3.Zero;
        volume = 0f;
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale) =>
        _ = AddTriangles(this, vertices, indices, position, rotation, scale);

    /// <summary>Adds the triangles to the collider's shapes; returns the placed vertices they share.</summary>
    internal static JVector[] AddTriangles(Collider owner, ReadOnlySpan<Vector3> local, ReadOnlySpan<int> tris, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (tris.Length == 0) return [];
        var placed = new JVector[local.Length];
        for (int i = 0; i < local.Length; i++)
            placed[i] = position + Vector3.Transform(local[i] * scale, rotation);
        var mesh = new TriangleMesh(placed, tris, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) owner.shapes.Add(new MeshTriangleShape(owner, mesh, i));
        return placed;
    }
}
