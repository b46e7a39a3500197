/*
 * Checks the generated meshes for winding, normals, size, colours and change tracking. Build and
 * Sizes are both keyed by the names in Shapes, so a new shape needs an entry in each of the three.
 * The shape tests walk the index list three at a time and compare each triangle's cross product
 * with the normals or with the direction away from the origin. The others check exact counts and
 * positions for terrain, combined meshes and edited vertices.
 */
using System.Numerics;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Rendering;

public sealed class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "plane", "combined" };

    /// <summary>
    /// Any name without its own arm falls through to the combined mesh. Its sphere is mirrored by a
    /// scale of -1 on x, which reverses the winding, so Combine has to turn those triangles round
    /// for the normals test to pass.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 4, 6)),
        "sphere" => MeshBuilder.Sphere(1.5f),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 3f),
        "plane" => MeshBuilder.Plane(10, 20, 4, 8),
        _ => MeshBuilder.Combine(
            new CombineInstance(MeshBuilder.Box(1f), Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            new CombineInstance(MeshBuilder.Sphere(0.5f), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 1.5f, 0))),
    };

    /// <summary>
    /// Full extents, while the sphere and cylinder are built from radii: 1.5 gives 3. The combined
    /// shape has a box from y 0 to 1 and a sphere from 1 to 2, so it is 2 tall.
    /// </summary>
    private static readonly Dictionary<string, Vector3> Sizes = new()
    {
        ["box"] = new(2, 4, 6),
        ["sphere"] = new(3, 3, 3),
        ["cylinder"] = new(1, 3, 1),
        ["plane"] = new(10, 0, 20),
        ["combined"] = new(1, 2, 1),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_are_unit_and_agree_with_the_clockwise_winding(string shape)
    {
        var mesh = Build(shape);
        mesh.Validate();
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 0.001f);
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            // A triangle with almost no area has no usable direction, so its winding cannot be
            // judged.
            if (face.LengthSquared() < 1e-10f) continue;
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[idx[i + k]]) > 0f, $"{shape}: triangle {i / 3} winds against its normals");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void Closed_shapes_face_outward(string shape)
    {
        var mesh = Build(shape);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            if (face.LengthSquared() < 1e-10f) continue;
            // Pointing away from the origin means outward only for a convex shape centred there,
            // which is why the plane and the combined mesh are not among the cases.
            var centroid = (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bounds_match_the_shape(string shape)
    {
        var b = Build(shape).Bounds;
        var size = Sizes[shape];
        Assert.Equal(size.X, b.Size.X, 0.01f);
        Assert.Equal(size.Y, b.Size.Y, 0.01f);
        Assert.Equal(size.Z, b.Size.Z, 0.01f);
    }

    [Fact]
    public void Terrain_follows_its_height_function_with_colours_from_slope()
    {
        var grass = new Color(0.2f, 0.6f, 0.2f);
        var rock = new Color(0.5f, 0.5f, 0.5f);
        var mesh = MeshBuilder.Terrain(new Vector2(-100, -100), new Vector2(100, 100), 100, 100,
            (x, z) => x > 50 ? (x - 50) * 2f : 0f,
            (p, n) => n.Y > 0.9f ? grass : rock);
        // 100 by 100 cells give two triangles each, and neighbouring cells share vertices, hence
        // 101 per side.
        Assert.Equal(20000, mesh.TriangleCount);
        Assert.Equal(101 * 101, mesh.VertexCount);
        Assert.Equal(100f, mesh.Bounds.Max.Y, 0.01f);
        int flat = 0, steep = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            // Vertices from x 40 to 60 go unchecked, because normals near the bend at 50 may blend
            // flat and slope.
            if (p.X < 40) { Assert.Equal(grass, mesh.Colors![i]); Assert.Equal(1f, mesh.Normals![i].Y, 0.001f); flat++; }
            if (p.X > 60)
            {
                // A rise of 2 per unit gives a normal of about (-0.89, 0.45, 0), well under the
                // 0.9 limit for grass.
                Assert.Equal(rock, mesh.Colors![i]);
                // The slope rises toward +x, so its normal leans back toward -x.
                Assert.True(mesh.Normals![i].X < -0.8f);
                steep++;
            }
        }
        Assert.True(flat > 0 && steep > 0);
    }

    [Fact]
    public void Combine_moves_pieces_and_tints_their_colours()
    {
        var red = new Color(1, 0, 0);
        var combined = MeshBuilder.Combine(
            new CombineInstance(MeshBuilder.Box(1f, Color.White), Matrix4x4.CreateTranslation(10, 0, 0), red),
            new CombineInstance(MeshBuilder.Box(1f)));
        Assert.Equal(48, combined.VertexCount);
        Assert.Equal(24, combined.TriangleCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), combined.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), combined.Bounds.Max);
        Assert.All(combined.Colors!.Take(24), c => Assert.Equal(red, c));
        Assert.All(combined.Colors!.Skip(24), c => Assert.Equal(Color.White, c));
        // Each box has 24 vertices and 36 indices, so the second box's indices must be shifted by
        // 24.
        Assert.All(combined.Indices.Skip(36), i => Assert.InRange(i, 24, 47));
    }

    [Fact]
    public void Changing_the_mesh_bumps_its_version_and_bounds()
    {
        var mesh = MeshBuilder.Box(1f);
        int v = mesh.Version;
        Assert.Equal(1f, mesh.Bounds.Size.X, 0.001f);
        mesh.Vertices[0] = new Vector3(5, 0, 0);
        // Writing into the vertex array does not announce itself; this call raises the version and
        // brings the bounds up to date.
        mesh.MarkModified();
        Assert.True(mesh.Version > v);
        Assert.Equal(5f, mesh.Bounds.Max.X, 0.001f);
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > v + 1);
    }
}
