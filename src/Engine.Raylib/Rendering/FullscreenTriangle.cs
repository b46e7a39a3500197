/*
 * Uploads three fixed corners once, in the constructor; Draw then only binds that vertex array,
 * under whatever shader the caller has enabled.
 */
using Raylib_cs;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>One triangle that covers the viewport, for the sky and the screen passes.</summary>
internal sealed unsafe class FullscreenTriangle : IDisposable
{
    private readonly uint vao;
    private readonly uint vbo;

    public FullscreenTriangle()
    {
        // Taken as clip coordinates, the long edge lies on x + y = 2 and just touches (1, 1), so
        // the -1..1 square fits inside.
        float* corners = stackalloc float[] { -1f, -1f, 3f, -1f, -1f, 3f };
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(corners, 6 * sizeof(float), false);
        // The bound vertex array records this layout, so Draw need not repeat it.
        Rlgl.SetVertexAttribute(0, 2, GpuMesh.GlFloat, false, 2 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    public void Draw()
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexArray(vao);
    }
}
