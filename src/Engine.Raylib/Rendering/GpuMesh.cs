using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Truckline.Engine.Rendering;
using Mesh = Truckline.Engine.Rendering.Mesh;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array per chunk of at most 65,536 vertices (raylib draws
/// 16-bit indices), interleaved position, normal, texture coordinate and colour. Re-uploaded
/// when the mesh's version changes, in place when the sizes still fit. A large static mesh (a
/// level's ground, its track, a long wall) is cut into a grid of chunks with their own bounds,
/// so that a view draws only the chunks it can see: on a software rasterizer every vertex
/// behind the camera still costs the main thread its shading.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxChunkVertices = 65536;

    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public uint Color;
    }

    private struct Chunk
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
        public int VertexCapacity;
        public int IndexCapacity;
        public int IndexCount;
        public Bounds Bounds;
    }

    /// <summary>
    /// Triangles per chunk a large mesh is cut down to, about. Small chunks let the view leave out
    /// more of what is behind it or to the side (a level's ground and road drop from about 64,000
    /// triangles a frame to 45,000), at the price of more draw calls, which cost far less.
    /// </summary>
    public const int TrianglesPerCell = 150;
    private const int MaxCellsPerSide = 16;

    private Chunk[] chunks = [];
    private int chunkCount;

    public int UploadedVersion { get; private set; } = -1;
    public int LastUsedFrame { get; set; }
    public int ChunkCount => chunkCount;

    /// <summary>Whether the chunks are cut by place, and so worth culling one by one.</summary>
    public bool Partitioned { get; private set; }

    /// <summary>The box of chunk <paramref name="i"/>'s vertices, in the mesh's own space.</summary>
    public Bounds ChunkBounds(int i) => chunks[i].Bounds;

    public void Sync(Mesh mesh, ScratchBuffers scratch)
    {
        if (UploadedVersion == mesh.Version) return;
        UploadedVersion = mesh.Version;
        int vc = mesh.VertexCount;
        var indices = mesh.Indices;
        int cells = mesh.IsDynamic ? 1 : CellsPerSide(indices.Length / 3);
        Partitioned = cells > 1;
        if (vc <= MaxChunkVertices && cells == 1)
        {
            EnsureChunks(vc == 0 || indices.Length == 0 ? 0 : 1);
            if (chunkCount == 1)
            {
                var verts = scratch.Vertices(vc);
                for (int i = 0; i < vc; i++) verts[i] = MakeVertex(mesh, i);
                var idx = scratch.Indices(indices.Length);
                for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
                Upload(ref chunks[0], verts, vc, idx, indices.Length, mesh.IsDynamic);
                chunks[0].Bounds = mesh.Bounds;
            }
            return;
        }

        // Cut the triangle list into runs whose vertices fit 16-bit indices, each run within one cell.
        int triangles = indices.Length / 3;
        int[]? order = null, cellOf = null;
        if (cells > 1) order = OrderByCell(mesh, cells, out cellOf);
        var remap = scratch.Remap(vc);
        var cv = scratch.Vertices(MaxChunkVertices);
        var ci = scratch.Indices(Math.Max(indices.Length, 3));
        int used = 0;
        int next = 0;
        int pass = 0;
        while (next < triangles)
        {
            pass++;
            int nv = 0, ni = 0;
            int cell = order != null ? cellOf![order[next]] : 0;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (; next < triangles; next++)
            {
                int tri = order != null ? order[next] : next;
                if (order != null && cellOf![tri] != cell) break;
                int t = tri * 3;
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (remap[indices[t + k]].Pass != pass) fresh++;
                if (nv + fresh > MaxChunkVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[t + k];
                    ref var r = ref remap[v];
                    if (r.Pass != pass)
                    {
                        r.Pass = pass;
                        r.Index = nv;
                        cv[nv++] = MakeVertex(mesh, v);
                        var position = mesh.Vertices[v];
                        min = Vector3.Min(min, position);
                        max = Vector3.Max(max, position);
                    }
                    ci[ni++] = (ushort)r.Index;
                }
            }
            EnsureChunks(used + 1, keep: true);
            Upload(ref chunks[used], cv, nv, ci, ni, mesh.IsDynamic);
            chunks[used].Bounds = Bounds.FromMinMax(min, max);
            used++;
        }
        for (int i = used; i < chunkCount; i++) Release(ref chunks[i]);
        chunkCount = used;
    }

    /// <summary>Cells along each of the mesh's two widest axes: none for a mesh small enough to draw whole.</summary>
    private static int CellsPerSide(int triangles) =>
        Math.Clamp((int)MathF.Sqrt(triangles / (float)TrianglesPerCell), 1, MaxCellsPerSide);

    /// <summary>Triangle numbers sorted by the grid cell their centre falls in, over the mesh's two widest axes.</summary>
    private static int[] OrderByCell(Mesh mesh, int cells, out int[] cellOf)
    {
        var b = mesh.Bounds;
        var size = b.Size;
        int thinnest = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        int a0 = thinnest == 0 ? 1 : 0, a1 = thinnest == 2 ? 1 : 2;
        float min0 = b.Min[a0], min1 = b.Min[a1];
        float scale0 = cells / MathF.Max(size[a0], 1e-6f), scale1 = cells / MathF.Max(size[a1], 1e-6f);
        var indices = mesh.Indices;
        var vertices = mesh.Vertices;
        int triangles = indices.Length / 3;
        cellOf = new int[triangles];
        var counts = new int[cells * cells + 1];
        for (int tri = 0; tri < triangles; tri++)
        {
            var c = (vertices[indices[tri * 3]] + vertices[indices[tri * 3 + 1]] + vertices[indices[tri * 3 + 2]]) / 3f;
            int i0 = Math.Clamp((int)((c[a0] - min0) * scale0), 0, cells - 1);
            int i1 = Math.Clamp((int)((c[a1] - min1) * scale1), 0, cells - 1);
            int cell = i0 * cells + i1;
            cellOf[tri] = cell;
            counts[cell + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        var order = new int[triangles];
        for (int tri = 0; tri < triangles; tri++) order[counts[cellOf[tri]]++] = tri;
        return order;
    }

    /// <summary>
    /// Draws the chunks whose bounds, placed by <paramref name="model"/> and swept any distance
    /// along <paramref name="sweep"/> (zero for none), may enter the volume of <paramref name="planes"/>.
    /// </summary>
    public void Draw(ReadOnlySpan<Vector4> planes, in Matrix4x4 model, Vector3 sweep)
    {
        if (!Partitioned)
        {
            Draw();
            return;
        }
        for (int i = 0; i < chunkCount; i++)
        {
            ref var c = ref chunks[i];
            if (c.IndexCount == 0) continue;
            var b = c.Bounds.Transformed(model);
            if (!Frustum.SweptSphereMayEnter(planes, b.Center, b.Extents.Length(), sweep)) continue;
            Rlgl.EnableVertexArray(c.Vao);
            Rlgl.DrawVertexArrayElements(0, c.IndexCount, null);
        }
        Rlgl.DisableVertexArray();
    }

    private int[] order = [];
    private float[] nearness = [];

    /// <summary>
    /// Draws the chunks in the volume of <paramref name="planes"/> nearest first as seen from
    /// <paramref name="eye"/>: the near ground of a hilly level hides the far, and what is hidden
    /// fails the depth test before it is shaded only if it comes later.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawNearFirst(ReadOnlySpan<Vector4> planes, in Matrix4x4 model, Vector3 eye)
    {
        if (!Partitioned)
        {
            Draw();
            return;
        }
        if (order.Length < chunkCount)
        {
            order = new int[chunkCount];
            nearness = new float[chunkCount];
        }
        int n = 0;
        for (int i = 0; i < chunkCount; i++)
        {
            ref var c = ref chunks[i];
            if (c.IndexCount == 0) continue;
            var b = c.Bounds.Transformed(model);
            float radius = b.Extents.Length();
            if (!Frustum.SphereMayBeInside(planes, b.Center, radius)) continue;
            order[n] = i;
            nearness[n++] = MathF.Max(0f, Vector3.Distance(b.Center, eye) - radius);
        }
        Array.Sort(nearness, order, 0, n);
        for (int k = 0; k < n; k++)
        {
            ref var c = ref chunks[order[k]];
            Rlgl.EnableVertexArray(c.Vao);
            Rlgl.DrawVertexArrayElements(0, c.IndexCount, null);
        }
        Rlgl.DisableVertexArray();
    }

    public void Draw()
    {
        for (int i = 0; i < chunkCount; i++)
        {
            ref var c = ref chunks[i];
            if (c.IndexCount == 0) continue;
            Rlgl.EnableVertexArray(c.Vao);
            Rlgl.DrawVertexArrayElements(0, c.IndexCount, null);
        }
        Rlgl.DisableVertexArray();
    }

    private static Vertex MakeVertex(Mesh mesh, int i)
    {
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var c = col != null ? col[i] : Color.White;
        return new Vertex
        {
            Position = mesh.Vertices[i],
            Normal = n != null ? n[i] : Vector3.UnitY,
            Uv = uv != null ? uv[i] : Vector2.Zero,
            Color = (uint)(c.R8 | c.G8 << 8 | c.B8 << 16 | c.A8 << 24),
        };
    }

    private void EnsureChunks(int n, bool keep = false)
    {
        if (chunks.Length < n) Array.Resize(ref chunks, Math.Max(n, chunks.Length * 2));
        if (!keep)
        {
            for (int i = n; i < chunkCount; i++) Release(ref chunks[i]);
            chunkCount = n;
        }
        else if (chunkCount < n) chunkCount = n;
    }

    private static void Upload(ref Chunk c, Vertex* verts, int vertexCount, ushort* idx, int indexCount, bool dynamic)
    {
        int vbytes = vertexCount * sizeof(Vertex);
        int ibytes = indexCount * sizeof(ushort);
        if (c.Vao != 0 && vertexCount <= c.VertexCapacity && indexCount <= c.IndexCapacity)
        {
            Rlgl.EnableVertexArray(c.Vao);
            if (vbytes > 0) Rlgl.UpdateVertexBuffer(c.Vbo, verts, vbytes, 0);
            if (ibytes > 0) Rlgl.UpdateVertexBufferElements(c.Ebo, idx, ibytes, 0);
            Rlgl.DisableVertexArray();
            c.IndexCount = indexCount;
            return;
        }
        Release(ref c);
        // A dynamic mesh that grew is likely to grow again: leave it room.
        int vcap = dynamic ? Math.Min(MaxChunkVertices, vertexCount + vertexCount / 2) : vertexCount;
        int icap = dynamic ? indexCount + indexCount / 2 : indexCount;
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        c.Vbo = Rlgl.LoadVertexBuffer(null, Math.Max(vcap, 1) * sizeof(Vertex), dynamic);
        if (vbytes > 0) Rlgl.UpdateVertexBuffer(c.Vbo, verts, vbytes, 0);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 24);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 32);
        Rlgl.EnableVertexAttribute(3);
        c.Ebo = Rlgl.LoadVertexBufferElement(null, Math.Max(icap, 1) * sizeof(ushort), dynamic);
        if (ibytes > 0) Rlgl.UpdateVertexBufferElements(c.Ebo, idx, ibytes, 0);
        Rlgl.DisableVertexArray();
        c.VertexCapacity = vcap;
        c.IndexCapacity = icap;
        c.IndexCount = indexCount;
    }

    internal const int GlFloat = 0x1406;
    internal const int GlUnsignedByte = 0x1401;

    private static void Release(ref Chunk c)
    {
        if (c.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(c.Vbo);
        Rlgl.UnloadVertexBuffer(c.Ebo);
        Rlgl.UnloadVertexArray(c.Vao);
        c = default;
    }

    public void Dispose()
    {
        for (int i = 0; i < chunkCount; i++) Release(ref chunks[i]);
        chunkCount = 0;
    }
}
