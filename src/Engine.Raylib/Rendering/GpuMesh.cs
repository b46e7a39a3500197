using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Truckline.Engine.Rendering;
using Mesh = Truckline.Engine.Rendering.Mesh;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array per chunk of at most 65,536 vertices (raylib draws
/// 16-bit indices), interleaved position, normal, texture coordinate and colour. Re-uploaded
/// when the mesh's version changes, in place when the sizes still fit.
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
    }

    private Chunk[] chunks = [];
    private int chunkCount;

    public int UploadedVersion { get; private set; } = -1;
    public int LastUsedFrame { get; set; }
    public int ChunkCount => chunkCount;

    public void Sync(Mesh mesh, ScratchBuffers scratch)
    {
        if (UploadedVersion == mesh.Version) return;
        UploadedVersion = mesh.Version;
        int vc = mesh.VertexCount;
        var indices = mesh.Indices;
        if (vc <= MaxChunkVertices)
        {
            EnsureChunks(vc == 0 || indices.Length == 0 ? 0 : 1);
            if (chunkCount == 1)
            {
                var verts = scratch.Vertices(vc);
                for (int i = 0; i < vc; i++) verts[i] = MakeVertex(mesh, i);
                var idx = scratch.Indices(indices.Length);
                for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
                Upload(ref chunks[0], verts, vc, idx, indices.Length, mesh.IsDynamic);
            }
            return;
        }

        // Too many vertices for 16-bit indices: cut the triangle list into runs whose vertices fit.
        var remap = scratch.Remap(vc);
        var cv = scratch.Vertices(MaxChunkVertices);
        var ci = scratch.Indices(Math.Max(indices.Length, 3));
        int used = 0;
        int start = 0;
        int pass = 0;
        while (start < indices.Length)
        {
            pass++;
            int nv = 0, ni = 0;
            int t = start;
            for (; t + 2 < indices.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (remap[indices[t + k]].Pass != pass) fresh++;
                if (nv + fresh > MaxChunkVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    ref var r = ref remap[indices[t + k]];
                    if (r.Pass != pass)
                    {
                        r.Pass = pass;
                        r.Index = nv;
                        cv[nv++] = MakeVertex(mesh, indices[t + k]);
                    }
                    ci[ni++] = (ushort)r.Index;
                }
            }
            EnsureChunks(used + 1, keep: true);
            Upload(ref chunks[used], cv, nv, ci, ni, mesh.IsDynamic);
            used++;
            start = t;
            if (t + 2 >= indices.Length) break;
        }
        for (int i = used; i < chunkCount; i++) Release(ref chunks[i]);
        chunkCount = used;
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
