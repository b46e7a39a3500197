using System.Numerics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// Builds the primitive meshes props and tracks are made of. Every shape is centred on its
/// origin unless it says otherwise, with outward normals and 0..1 texture coordinates; a
/// colour, when given, becomes the vertex colour of the whole shape.
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(float size, Color? color = null) => Box(new Vector3(size), color);

    /// <summary>A box with flat faces (four vertices each, so edges stay sharp).</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        b.Quad(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Quad(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Quad(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        b.Quad(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
        b.Quad(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Quad(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        return b.ToMesh("Box", color);
    }

    /// <summary>A flat rectangle in the XZ plane facing up (+y).</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, Color? color = null)
    {
        var mesh = Terrain(new Vector2(-width / 2f, -depth / 2f), new Vector2(width / 2f, depth / 2f),
            segmentsX, segmentsZ, static (_, _) => 0f, color == null ? null : (_, _) => color.Value);
        mesh.Name = "Plane";
        return mesh;
    }

    /// <summary>
    /// A height field over the rectangle from <paramref name="min"/> to <paramref name="max"/>
    /// (x and z), with cellsX by cellsZ quads. <paramref name="height"/> takes (x, z) and gives y;
    /// <paramref name="color"/>, if given, takes each vertex's position and smooth normal and gives
    /// its colour (grass on the flats, rock on the slopes). Normals are smooth.
    /// </summary>
    public static Mesh Terrain(Vector2 min, Vector2 max, int cellsX, int cellsZ, Func<float, float, float> height,
        Func<Vector3, Vector3, Color>? color = null)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a terrain needs at least one cell each way");
        int vx = cellsX + 1, vz = cellsZ + 1;
        var verts = new Vector3[vx * vz];
        var uvs = new Vector2[verts.Length];
        for (int j = 0; j < vz; j++)
        {
            float tz = j / (float)cellsZ;
            float z = min.Y + (max.Y - min.Y) * tz;
            for (int i = 0; i < vx; i++)
            {
                float tx = i / (float)cellsX;
                float x = min.X + (max.X - min.X) * tx;
                verts[j * vx + i] = new Vector3(x, height(x, z), z);
                uvs[j * vx + i] = new Vector2(tx, tz);
            }
        }
        var tris = new int[cellsX * cellsZ * 6];
        int t = 0;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * vx + i, b = a + vx, c = b + 1, d = a + 1;
                tris[t++] = a; tris[t++] = b; tris[t++] = c;
                tris[t++] = a; tris[t++] = c; tris[t++] = d;
            }
        var mesh = new Mesh("Terrain") { Vertices = verts, Uvs = uvs, Indices = tris };
        mesh.RecalculateNormals();
        if (color != null)
        {
            var normals = mesh.Normals!;
            var colors = new Color[verts.Length];
            for (int i = 0; i < verts.Length; i++) colors[i] = color(verts[i], normals[i]);
            mesh.Colors = colors;
        }
        return mesh;
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius, int longitudeSegments = 24, int latitudeSegments = 16, Color? color = null)
    {
        int lon = Math.Max(3, longitudeSegments), lat = Math.Max(2, latitudeSegments);
        var b = new Builder((lon + 1) * (lat + 1), lon * lat * 6);
        for (int i = 0; i <= lat; i++)
        {
            float theta = MathF.PI * i / lat;
            for (int j = 0; j <= lon; j++)
            {
                float phi = 2f * MathF.PI * j / lon;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2(1f - j / (float)lon, 1f - i / (float)lat));
            }
        }
        for (int i = 0; i < lat; i++)
            for (int j = 0; j < lon; j++)
            {
                int a = i * (lon + 1) + j, bb = a + lon + 1, c = bb + 1, d = a + 1;
                b.Triangle(a, c, bb);
                b.Triangle(a, d, c);
            }
        return b.ToMesh("Sphere", color);
    }

    /// <summary>A closed cylinder along y, smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color? color = null)
    {
        int n = Math.Max(3, segments);
        var b = new Builder((n + 1) * 2 + (n + 2) * 2, n * 12);
        float h = height / 2f;
        for (int j = 0; j <= n; j++)
        {
            float phi = 2f * MathF.PI * j / n;
            var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Vertex(dir * radius - new Vector3(0, h, 0), dir, new Vector2(j / (float)n, 0));
            b.Vertex(dir * radius + new Vector3(0, h, 0), dir, new Vector2(j / (float)n, 1));
        }
        for (int j = 0; j < n; j++)
        {
            int b0 = j * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            b.Triangle(b0, t0, t1);
            b.Triangle(b0, t1, b1);
        }
        Cap(b, n, radius, h, Vector3.UnitY);
        Cap(b, n, radius, -h, -Vector3.UnitY);
        return b.ToMesh("Cylinder", color);

        static void Cap(Builder b, int n, float radius, float y, Vector3 normal)
        {
            int centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= n; j++)
            {
                float phi = 2f * MathF.PI * j / n;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                b.Vertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            }
            for (int j = 0; j < n; j++)
            {
                int p0 = centre + 1 + j, p1 = p0 + 1;
                if (normal.Y > 0) b.Triangle(centre, p1, p0);
                else b.Triangle(centre, p0, p1);
            }
        }
    }

    /// <summary>
    /// One mesh out of several, each moved by its transform and its vertex colours multiplied by
    /// its tint, so that a composite prop draws in a single call.
    /// </summary>
    public static Mesh Combine(ReadOnlySpan<CombineInstance> parts, string name = "Combined")
    {
        int vc = 0, ic = 0;
        foreach (var p in parts) { vc += p.Mesh.VertexCount; ic += p.Mesh.Indices.Length; }
        var verts = new Vector3[vc];
        var normals = new Vector3[vc];
        var uvs = new Vector2[vc];
        var colors = new Color[vc];
        var tris = new int[ic];
        int v = 0, t = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            Matrix4x4.Invert(p.Transform, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool flip = p.Transform.GetDeterminant() < 0f;
            for (int i = 0; i < m.VertexCount; i++)
            {
                verts[v + i] = Vector3.Transform(m.Vertices[i], p.Transform);
                var n = m.Normals != null ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                normals[v + i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                uvs[v + i] = m.Uvs != null ? m.Uvs[i] : Vector2.Zero;
                colors[v + i] = (m.Colors != null ? m.Colors[i] : Color.White) * p.Tint;
            }
            var src = m.Indices;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                // A mirroring transform turns the faces inside out unless the winding flips too.
                tris[t++] = src[i] + v;
                tris[t++] = src[flip ? i + 2 : i + 1] + v;
                tris[t++] = src[flip ? i + 1 : i + 2] + v;
            }
            v += m.VertexCount;
        }
        return new Mesh(name) { Vertices = verts, Normals = normals, Uvs = uvs, Colors = colors, Indices = tris };
    }

    public static Mesh Combine(params CombineInstance[] parts) => Combine(parts.AsSpan());

    private sealed class Builder(int vertexCapacity, int indexCapacity)
    {
        private readonly List<Vector3> positions = new(vertexCapacity);
        private readonly List<Vector3> normals = new(vertexCapacity);
        private readonly List<Vector2> uvs = new(vertexCapacity);
        private readonly List<int> indices = new(indexCapacity);

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>A rectangle facing <paramref name="n"/>, with <paramref name="up"/> as its v axis.</summary>
        public void Quad(Vector3 centre, Vector3 n, Vector3 up, float halfU, float halfV)
        {
            // Right as seen from in front of the face, so that the winding is clockwise from there.
            var right = Vector3.Cross(n, up);
            int i0 = Vertex(centre - right * halfU - up * halfV, n, new Vector2(0, 0));
            Vertex(centre - right * halfU + up * halfV, n, new Vector2(0, 1));
            Vertex(centre + right * halfU + up * halfV, n, new Vector2(1, 1));
            Vertex(centre + right * halfU - up * halfV, n, new Vector2(1, 0));
            Triangle(i0, i0 + 1, i0 + 2);
            Triangle(i0, i0 + 2, i0 + 3);
        }

        public Mesh ToMesh(string name, Color? color)
        {
            var mesh = new Mesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uvs = uvs.ToArray(),
                Indices = indices.ToArray(),
            };
            if (color != null) mesh.Colors = Enumerable.Repeat(color.Value, positions.Count).ToArray();
            return mesh;
        }
    }
}
