using System.Numerics;
using Raylib_cs;
using Truckline.Engine.Rendering;
using Mesh = Truckline.Engine.Rendering.Mesh;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Depth of the scene seen from the sun, in a square box that follows the camera; the lit
/// shader compares against it with a four-tap percentage-closer filter. Only casters whose
/// shadow can reach the part of the view within the shadow distance are drawn, and only their
/// faces toward the sun: on a software rasterizer every triangle set up costs the main thread,
/// and the nearer faces are the ones whose depth the map keeps anyway. When the box and every
/// caster in it are as they were for the last map (a still menu, a paused race), the last map
/// is kept instead of being drawn again.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const float DepthMargin = 200f;

    private readonly ShaderProgram depth;
    private readonly int mvpLoc;
    private uint fbo;
    private uint texture;
    private readonly Vector4[] viewPlanes = new Vector4[6];

    private struct Caster
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public int TransformVersion;
        public int MeshVersion;
        public bool DoubleSided;
    }

    private Caster[] drawn = new Caster[64];
    private Caster[] wanted = new Caster[64];
    private int drawnCount = -1;
    private Matrix4x4 drawnLightViewProjection;
    private Matrix4x4 drawnViewSlice;
    private Matrix4x4 viewSlice;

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

    /// <summary>
    /// Draws the casters for <paramref name="camera"/>. <paramref name="viewSlice"/> is the camera's
    /// view and projection with the far plane at <paramref name="distance"/>: a caster whose shadow,
    /// swept along the sun from its bounds, stays outside it cannot darken anything the camera
    /// shows with a shadow.
    /// </summary>
    public void Render(IReadOnlyList<MeshRenderer> renderers, Light sun, Camera camera, float distance, in Matrix4x4 viewSlice, int cullingMask, GpuResources resources)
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
        var sunDir = Vector3.Normalize(sun.Direction);
        this.viewSlice = viewSlice;
        Frustum.ExtractPlanes(viewSlice, viewPlanes);

        int n = 0;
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
            if (!Frustum.SweptSphereMayEnter(viewPlanes, b.Center, radius, sunDir)) continue;
            if (n == wanted.Length) Array.Resize(ref wanted, n * 2);
            wanted[n++] = new Caster
            {
                Renderer = r, Mesh = mesh, TransformVersion = r.Transform.Version, MeshVersion = mesh.Version,
                DoubleSided = r.Material is { DoubleSided: true },
            };
        }
        CasterCount = n;
        if (SameAsDrawn(n)) return;

        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Our front faces are OpenGL's back faces (see GlView); double-sided materials cast from both.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
        depth.Use();
        var vp = LightViewProjection;
        int unsubmitted = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref wanted[i];
            var model = c.Renderer.Transform.LocalToWorldMatrix;
            ShaderProgram.Set(mvpLoc, model * vp);
            if (c.DoubleSided) Rlgl.DisableBackfaceCulling();
            resources.Mesh(c.Mesh).Draw(viewPlanes, model, sunDir);
            if (c.DoubleSided) Rlgl.EnableBackfaceCulling();
            // The lit pass waits for the whole map; starting on it early shortens that wait.
            unsubmitted += c.Mesh.TriangleCount;
            if (unsubmitted >= GlSubmit.TrianglesPerFlush)
            {
                GlSubmit.Flush();
                unsubmitted = 0;
            }
        }
        (drawn, wanted) = (wanted, drawn);
        drawnCount = n;
        drawnLightViewProjection = vp;
        drawnViewSlice = viewSlice;
        // Keep no renderer alive through the spare list.
        Array.Clear(wanted);
    }

    private bool SameAsDrawn(int n)
    {
        // Large meshes draw only the parts whose shadow reaches the view, so the view counts too.
        if (n != drawnCount || LightViewProjection != drawnLightViewProjection || viewSlice != drawnViewSlice) return false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var a = ref wanted[i];
            ref readonly var b = ref drawn[i];
            if (a.Renderer != b.Renderer || a.Mesh != b.Mesh || a.TransformVersion != b.TransformVersion
                || a.MeshVersion != b.MeshVersion || a.DoubleSided != b.DoubleSided) return false;
        }
        Array.Clear(wanted, 0, n);
        return true;
    }

    private const int CullFront = 0;

    public void Dispose()
    {
        drawnCount = -1;
        depth.Dispose();
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        fbo = texture = 0;
    }
}
