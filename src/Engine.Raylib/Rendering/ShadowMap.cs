using System.Numerics;
using Raylib_cs;
using Truckline.Engine.Rendering;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Depth of the scene seen from the sun, in a square box that follows the camera; the lit
/// shader compares against it with a four-tap percentage-closer filter.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const float DepthMargin = 200f;

    private readonly ShaderProgram depth;
    private readonly int mvpLoc;
    private uint fbo;
    private uint texture;

    public ShadowMap(int size)
    {
        Size = size;
        depth = new ShaderProgram(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        mvpLoc = depth.Location("mvp");
        fbo = Rlgl.LoadFramebuffer();
        texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("the shadow map framebuffer is incomplete");
        Rlgl.DisableFramebuffer();
    }

    public int Size { get; }
    public uint Texture => texture;

    /// <summary>World to the sun's clip space, for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>World size of one shadow texel, so that receivers can step off their surface by it.</summary>
    public float TexelWorldSize { get; private set; }

    public int CasterCount { get; private set; }

    public void Render(IReadOnlyList<MeshRenderer> renderers, Light sun, Camera camera, float distance, int cullingMask, GpuResources resources)
    {
        float half = distance * 0.6f;
        var t = camera.Transform;
        var rotation = Quat.LookRotation(sun.Direction, MathF.Abs(sun.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var centre = t.Position + t.Forward * (distance * 0.5f);

        // Snapping the box to whole texels keeps shadow edges from crawling as the camera moves.
        TexelWorldSize = 2f * half / Size;
        var inv = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(centre, inv);
        local.X = MathF.Floor(local.X / TexelWorldSize) * TexelWorldSize;
        local.Y = MathF.Floor(local.Y / TexelWorldSize) * TexelWorldSize;
        centre = Vector3.Transform(local, rotation);

        var eye = centre - sun.Direction * (half + DepthMargin);
        var view = GlView.View(eye, rotation);
        var projection = GlView.Orthographic(half, half, 0.1f, 2f * half + DepthMargin);
        LightViewProjection = view * projection;

        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Both faces: thin props and the undersides of boxes must still cast.
        Rlgl.DisableBackfaceCulling();
        depth.Use();
        var vp = LightViewProjection;
        int casters = 0;
        float reach = half * 1.42f + DepthMargin;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || !r.CastShadows || r.Material is { Transparent: true }) continue;
            if ((cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var b = r.Bounds;
            var offset = b.Center - centre;
            float radius = b.Extents.Length();
            // Inside the box across the sun; along the sun anything up to the margin may cast.
            var across = offset - sun.Direction * Vector3.Dot(offset, sun.Direction);
            if (across.Length() - radius > half * 1.42f || MathF.Abs(Vector3.Dot(offset, sun.Direction)) - radius > reach) continue;
            var model = r.Transform.LocalToWorldMatrix;
            ShaderProgram.Set(mvpLoc, model * vp);
            resources.Mesh(mesh).Draw();
            casters++;
        }
        CasterCount = casters;
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        depth.Dispose();
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        fbo = texture = 0;
    }
}
