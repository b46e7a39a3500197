/*
 * Turns the particles a camera can see into quads and draws them from GPU buffers that are
 * allocated once. The constructor fills a fixed index buffer and reserves the vertex buffer, so it
 * needs a current OpenGL context. For each view, Build writes vertices into native memory, uploads
 * the part it used and notes one range of quads per system. Draw then walks those ranges and
 * clears them, so it shows only what the Build before it made.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Truckline.Engine.Rendering;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Every particle of a camera's view as camera-facing quads in one streamed vertex buffer,
/// uploaded once per camera and drawn in one call per particle system (texture and blending
/// differ between systems). Alpha blended and depth tested, without writing depth.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    /// <summary>
    /// A quad takes four vertices and the indices are 16-bit, so the vertex total must stay within
    /// the 65536 a ushort can address.
    /// </summary>
    public const int MaxQuads = GpuMesh.MaxChunkVertices / 4;

    /// <summary>
    /// The field order is the GPU layout: position at byte 0, uv at 12, colour at 20, 24 bytes in
    /// all. The attribute offsets in the constructor must change with it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
    }

    private struct Range
    {
        public ParticleSystem System;
        public int Start;
        public int Count;
    }

    private readonly uint vao;
    private readonly uint vbo;
    private readonly uint ebo;
    private readonly Vertex* vertices;
    private readonly Range[] ranges = new Range[256];
    private readonly uint softSpot;

    public ParticleBatch()
    {
        vertices = (Vertex*)NativeMemory.Alloc((nuint)(MaxQuads * 4 * sizeof(Vertex)));
        var indices = (ushort*)NativeMemory.Alloc((nuint)(MaxQuads * 6 * sizeof(ushort)));
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            // Two triangles share the diagonal from corner 0 to corner 2; quad 1 gets 4, 5, 6 and
            // 4, 6, 7.
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, MaxQuads * 4 * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(0, 3, GpuMesh.GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GpuMesh.GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GpuMesh.GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(3);
        // Loaded while the vertex array is bound, because that object records its element buffer;
        // Draw then needs to bind only the vertex array.
        ebo = Rlgl.LoadVertexBufferElement(indices, MaxQuads * 6 * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        NativeMemory.Free(indices);
        softSpot = MakeSoftSpot();
    }

    /// <summary>Quads drawn for the last camera.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Builds the quads of every system facing this camera; returns how many systems have some.</summary>
    public int Build(IReadOnlyList<ParticleSystem> systems, Camera camera, int cullingMask)
    {
        var t = camera.Transform;
        var right = t.Right;
        var up = t.Up;
        int quads = 0, used = 0;
        for (int s = 0; s < systems.Count && used < ranges.Length; s++)
        {
            var ps = systems[s];
            if (ps.ParticleCount == 0 || (cullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
            int start = quads;
            var particles = ps.Particles;
            // Once the buffer is full the remaining particles are left out, and later systems get
            // no range because they add no quads.
            for (int i = 0; i < particles.Length && quads < MaxQuads; i++)
            {
                ref readonly var p = ref particles[i];
                float h = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p);
                // Red goes in the lowest byte, so little-endian memory holds R, G, B, A in the
                // order the attribute reads them; opaque red packs to 0xFF0000FF.
                uint rgba = (uint)(c.R8 | c.G8 << 8 | c.B8 << 16 | c.A8 << 24);
                var r = right * h;
                var u = up * h;
                var v = vertices + quads * 4;
                // Corners run bottom left, top left, top right, bottom right, matching the index
                // pattern; v is 0 along the top edge.
                v[0] = new Vertex { Position = p.Position - r - u, Uv = new Vector2(0, 1), Color = rgba };
                v[1] = new Vertex { Position = p.Position - r + u, Uv = new Vector2(0, 0), Color = rgba };
                v[2] = new Vertex { Position = p.Position + r + u, Uv = new Vector2(1, 0), Color = rgba };
                v[3] = new Vertex { Position = p.Position + r - u, Uv = new Vector2(1, 1), Color = rgba };
                quads++;
            }
            if (quads > start) ranges[used++] = new Range { System = ps, Start = start, Count = quads - start };
        }
        QuadCount = quads;
        if (quads > 0) Rlgl.UpdateVertexBuffer(vbo, vertices, quads * 4 * sizeof(Vertex), 0);
        rangeCount = used;
        return used;
    }

    private int rangeCount;

    /// <summary>Draws what Build made; the particle shader is bound and its view uniforms set.</summary>
    public void Draw(GpuResources resources, ShaderProgram shader, int additiveLoc)
    {
        if (rangeCount == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.EnableVertexArray(vao);
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < rangeCount; i++)
        {
            ref var r = ref ranges[i];
            // Changing the blend mode flushes raylib's batch, which may rebind its own program.
            Rlgl.SetBlendMode(r.System.Additive ? BlendMode.Additive : BlendMode.Alpha);
            shader.Use();
            ShaderProgram.Set(additiveLoc, r.System.Additive ? 1 : 0);
            Rlgl.EnableTexture(r.System.Texture != null ? resources.Texture(r.System.Texture) : softSpot);
            // The same flush can unbind the vertex array, so binding it once before the loop is
            // not enough.
            Rlgl.EnableVertexArray(vao);
            // Ranges count quads and this call counts indices: 3 quads from quad 10 are 18 indices
            // from index 60.
            Rlgl.DrawVertexArrayElements(r.Start * 6, r.Count * 6, null);
            // Drops the reference so that this array does not keep a removed system alive.
            ranges[i].System = null!;
        }
        Rlgl.DisableVertexArray();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        rangeCount = 0;
    }

    private static uint MakeSoftSpot()
    {
        const int n = 32;
        var pixels = stackalloc byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres map to -1..1, and alpha falls to zero at radius 1 along a
                // smoothstep curve. Pixel (16, 16) lies 0.044 out, giving 0.956, then 0.994 after
                // smoothing, stored as 253; the corners lie beyond 1 and get 0.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                a = a * a * (3f - 2f * a);
                int i = (y * n + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        uint id = Rlgl.LoadTexture(pixels, n, n, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadTexture(softSpot);
        // The garbage collector does not track this block, so it lives until here.
        NativeMemory.Free(vertices);
    }
}
