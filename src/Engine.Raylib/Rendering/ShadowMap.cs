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
/// is kept instead of being drawn again; a caster counts as unchanged while no point of it has
/// moved by an eighth of a texel, since some behaviours set the same pose again every frame.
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
        public Matrix4x4 Model;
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
        if (Filtered)
        {
            Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            SystemGl.CompareDepth();
            Rlgl.DisableTexture();
        }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("the shadow map framebuffer is incomplete");
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Whether the map is read through a comparing, filtering sampler (and the lit program
    /// compiled for it); without the GL call that sets that up, it is read texel by texel.
    /// </summary>
    public static bool Filtered => SystemGl.CanCompareDepth;

    public int Size { get; }
    public uint Texture => texture;

    /// <summary>World to the sun's clip space, for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>World size of one shadow texel, so that receivers can step off their surface by it.</summary>
    public float TexelWorldSize { get; private set; }

    public int CasterCount { get; private set; }

    /// <summary>Whether the last Render drew the map, rather than keeping the one before.</summary>
    public bool Redrawn { get; private set; }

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
            if (r.Mesh == null || !r.CastShadows || r.Material is { Transparent: true }) continue;
            if ((cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var b = r.Bounds;
            var offset = b.Center - centre;
            float radius = b.Extents.Length();
            // Inside the box across the sun; along the sun anything up to the margin may cast.
            var across = offset - sun.Direction * Vector3.Dot(offset, sun.Direction);
            if (across.Length() - radius > half * 1.42f || MathF.Abs(Vector3.Dot(offset, sun.Direction)) - radius > reach) continue;
            if (!Frustum.SweptSphereMayEnter(viewPlanes, b.Center, radius, sunDir)) continue;
            var mesh = r.ShadowMesh ?? r.Mesh;
            if (n == wanted.Length) Array.Resize(ref wanted, n * 2);
            wanted[n++] = new Caster
            {
                Renderer = r, Mesh = mesh, TransformVersion = r.Transform.Version, Model = r.Transform.LocalToWorldMatrix,
                MeshVersion = mesh.Version,
                DoubleSided = r.Material is { DoubleSided: true },
            };
        }
        CasterCount = n;
        Redrawn = !SameAsDrawn(n);
        if (!Redrawn) return;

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
            var model = c.Model;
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
            if (a.Renderer != b.Renderer || a.Mesh != b.Mesh || a.MeshVersion != b.MeshVersion || a.DoubleSided != b.DoubleSided) return false;
            if (a.TransformVersion != b.TransformVersion && !Still(a.Model, b.Model, a.Mesh.Bounds, TexelWorldSize * 0.125f)) return false;
        }
        Array.Clear(wanted, 0, n);
        return true;
    }

    /// <summary>Whether no point of a mesh with local bounds <paramref name="local"/> moves further than <paramref name="tolerance"/> between two poses.</summary>
    internal static bool Still(in Matrix4x4 a, in Matrix4x4 b, Bounds local, float tolerance)
    {
        // The sum of the absolute changes of the 3x3 part bounds how far it stretches any vector.
        float turn = MathF.Abs(a.M11 - b.M11) + MathF.Abs(a.M12 - b.M12) + MathF.Abs(a.M13 - b.M13)
            + MathF.Abs(a.M21 - b.M21) + MathF.Abs(a.M22 - b.M22) + MathF.Abs(a.M23 - b.M23)
            + MathF.Abs(a.M31 - b.M31) + MathF.Abs(a.M32 - b.M32) + MathF.Abs(a.M33 - b.M33);
        float shift = MathF.Abs(a.M41 - b.M41) + MathF.Abs(a.M42 - b.M42) + MathF.Abs(a.M43 - b.M43);
        float reach = local.Center.Length() + local.Extents.Length();
        return turn * reach + shift <= tolerance;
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
