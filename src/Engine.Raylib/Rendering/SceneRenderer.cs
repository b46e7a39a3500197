using System.Numerics;
using Raylib_cs;
using Truckline.Engine.Rendering;
using Material = Truckline.Engine.Rendering.Material;
using Mesh = Truckline.Engine.Rendering.Mesh;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Draws a world's cameras into the current framebuffer with raylib's OpenGL layer: per camera
/// the sky, the opaque meshes (culled to the view and the quality level's draw distance, near
/// ones first), skid marks, transparent meshes (far ones first), particles, then the post
/// effects. Cameras with a target texture draw a picture into it instead when one is requested
/// (see <see cref="Camera.TargetTexture"/>). Create it after the window is open; call
/// <see cref="Render"/> once a frame before the UI is drawn on top, on the thread that owns the
/// GL context. Nothing allocates per frame once the scene's meshes and textures are on the GPU
/// and no picture is asked for.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 1024;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuResources resources = new();
    private readonly FullscreenTriangle triangle = new();
    private readonly LitPrograms lit = new();
    private readonly ShaderProgram sky;
    private readonly ParticleProgram?[] particles = new ParticleProgram?[4];
    private readonly ParticleBatch particleBatch = new();
    private readonly PostProcessor post;
    private ShadowMap? shadowMap;
    private RenderTexture2D picture;
    private readonly int skyRight, skyUp, skyForward, skyTan, skyZenith, skyHorizon, skyGround, skySunDir, skySunColor;

    // The eye of the view being drawn, for the order of a large mesh's chunks.
    private Vector3 drawEye;
    private Camera[] cameraOrder = new Camera[4];
    // The camera whose shadow map RenderShadows drew ahead of this frame's Render, and that frame's stamp.
    private Camera? shadowsAheadFor;
    private int frameStamp, shadowsAheadStamp = -1;
    private Drawn[] opaque = new Drawn[256];
    private float[] opaqueKeys = new float[256];
    private Drawn[] transparent = new Drawn[64];
    private float[] transparentKeys = new float[64];
    private readonly Vector4[] planes = new Vector4[6];
    private int preparedCount = -1, preparedFog = -1;
    private bool preparedShadows;
    private bool disposed;

    /// <summary>A renderer in view and the mesh it shows at its distance.</summary>
    private readonly record struct Drawn(MeshRenderer Renderer, Mesh Mesh);

    private sealed class ParticleProgram : IDisposable
    {
        public readonly ShaderProgram Shader;
        public readonly int Mvp, ViewPos, FogColor, FogParams, Additive;

        public ParticleProgram(int fogMode)
        {
            Shader = new ShaderProgram(ShaderSources.ParticleVertex,
                ShaderSources.WithDefines(ShaderSources.ParticleFragment, ShaderSources.FogDefine(fogMode)));
            Mvp = Shader.Location("mvp"); ViewPos = Shader.Location("viewPos");
            FogColor = Shader.Location("fogColor"); FogParams = Shader.Location("fogParams");
            Additive = Shader.Location("additive");
        }

        public void Dispose() => Shader.Dispose();
    }

    public SceneRenderer()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the SceneRenderer needs an open window");
        sky = new ShaderProgram(ShaderSources.FullscreenVertex, ShaderSources.SkyFragment);
        post = new PostProcessor(triangle);
        skyRight = sky.Location("camRight"); skyUp = sky.Location("camUp"); skyForward = sky.Location("camForward");
        skyTan = sky.Location("tanHalf"); skyZenith = sky.Location("zenith"); skyHorizon = sky.Location("horizon");
        skyGround = sky.Location("ground"); skySunDir = sky.Location("sunDir"); skySunColor = sky.Location("sunColor");
        Rlgl.DisableShader();
    }

    /// <summary>Mesh renderers drawn by the last Render, over all cameras.</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Mesh renderers the last Render left out as outside a view or beyond the draw distance.</summary>
    public int CulledRenderers { get; private set; }

    /// <summary>Renderers drawn into the shadow map by the last Render.</summary>
    public int ShadowCasters { get; private set; }

    /// <summary>Meshes with a copy on the GPU.</summary>
    internal int UploadedMeshes => resources.MeshCount;

    /// <summary>Shadow maps the last Render drew; an unchanged one is kept from the frame before.</summary>
    public int ShadowMapsDrawn { get; private set; }

    public int ParticleQuads { get; private set; }

    /// <summary>Pictures drawn into cameras' target textures so far.</summary>
    public int Pictures { get; private set; }

    /// <summary>Shader programs compiled so far, lit and particle.</summary>
    internal int ProgramsCompiled
    {
        get
        {
            int n = lit.Compiled;
            foreach (var p in particles) if (p != null) n++;
            return n;
        }
    }

    /// <summary>Whether the last Render drew a screen camera with the sun's shadows.</summary>
    public bool RenderedShadows { get; private set; }

    /// <summary>
    /// Draws, ahead of <see cref="Render"/>, the shadow map of the first screen camera that uses
    /// one, and hands it to the rasterizer. The lit pass must wait for the map before its first
    /// shadowed pixel; a software rasterizer drawing the map while the main thread does
    /// something else (presenting the previous frame) saves that wait. Call it after the frame's
    /// update, with nothing moved between it and Render; Render then keeps this map. Returns
    /// whether there was such a camera. Leaves the framebuffer and viewport as it found them.
    /// </summary>
    public bool RenderShadows(World world, int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        shadowsAheadFor = null;
        if (screenWidth <= 0 || screenHeight <= 0) return false;
        var system = world.GetSystem<RenderSystem>();
        int n = SortCameras(system.Cameras);
        Camera? ahead = null;
        ViewSetup aheadView = default;
        for (int i = 0; i < n; i++)
        {
            if (ahead == null && ViewportOf(cameraOrder[i], screenWidth, screenHeight, out _, out _, out int w, out int h))
            {
                var v = BeginView(system, cameraOrder[i], w, h);
                if (UsesShadows(system, v)) (ahead, aheadView) = (cameraOrder[i], v);
            }
            cameraOrder[i] = null!;
        }
        if (ahead == null) return false;

        Rlgl.DrawRenderBatchActive();
        uint target = Rlgl.GetActiveFramebuffer();
        system.ScreenWidth = screenWidth;
        system.ScreenHeight = screenHeight;
        DrawShadowMap(system, ahead, aheadView);
        GlSubmit.Flush();
        shadowsAheadFor = ahead;
        shadowsAheadStamp = frameStamp;
        if (target == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(target);
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        return true;
    }

    /// <summary>
    /// Renders every enabled screen camera of the world, in increasing depth, into its viewport,
    /// then the pictures requested of cameras with a target texture.
    /// </summary>
    public void Render(World world, int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (screenWidth <= 0 || screenHeight <= 0) return;
        // Whatever the UI queued so far must reach the screen before we touch GL state.
        Rlgl.DrawRenderBatchActive();
        uint target = Rlgl.GetActiveFramebuffer();
        var system = world.GetSystem<RenderSystem>();
        system.ScreenWidth = screenWidth;
        system.ScreenHeight = screenHeight;
        if (resources.EvictsNextFrame) KeepHeld(system);
        resources.BeginFrame();
        DrawnRenderers = CulledRenderers = ShadowCasters = ShadowMapsDrawn = ParticleQuads = 0;
        RenderedShadows = false;

        int n = SortCameras(system.Cameras);
        for (int i = 0; i < n; i++)
        {
            RenderCamera(system, cameraOrder[i], target, screenWidth, screenHeight);
            cameraOrder[i] = null!;
        }
        var cameras = system.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.TargetTexture != null && c.RenderRequested && c.IsActiveAndEnabled) RenderPicture(system, c);
        }

        if (target == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(target);
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        shadowsAheadFor = null;
        frameStamp++;
    }

    private int SortCameras(IReadOnlyList<Camera> cameras)
    {
        if (cameraOrder.Length < cameras.Count) cameraOrder = new Camera[cameras.Count * 2];
        int n = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.TargetTexture != null) continue;
            // Insertion sort keeps equal depths in the order the cameras were enabled.
            int j = n++;
            while (j > 0 && cameraOrder[j - 1].Depth > c.Depth) { cameraOrder[j] = cameraOrder[j - 1]; j--; }
            cameraOrder[j] = c;
        }
        return n;
    }

    /// <summary>What one view draws with: its matrices, eye, layers and sun.</summary>
    private struct ViewSetup
    {
        public Matrix4x4 View, Projection, ViewProjection;
        public Vector3 Eye, SunDir, SunColor;
        public float Near, Far, Aspect;
        public int Mask;
        public Light? Sun;
    }

    /// <summary>The view of <paramref name="camera"/> at <paramref name="w"/> by <paramref name="h"/> pixels; fills the frustum planes.</summary>
    private ViewSetup BeginView(RenderSystem system, Camera camera, int w, int h)
    {
        var v = new ViewSetup
        {
            Near = MathF.Max(0.01f, camera.NearClipPlane),
            Far = camera.EffectiveFarClipPlane,
            Aspect = w / (float)h,
            View = GlView.View(camera),
            Eye = camera.Transform.Position,
            Mask = camera.CullingMask,
        };
        v.Projection = GlView.Perspective(camera.FieldOfView, v.Aspect, v.Near, v.Far);
        v.ViewProjection = v.View * v.Projection;
        Frustum.ExtractPlanes(v.ViewProjection, planes);
        v.Sun = system.SunFor(v.Mask);
        v.SunDir = v.Sun != null ? Vector3.Normalize(v.Sun.Direction) : new Vector3(0, -1, 0);
        v.SunColor = v.Sun != null ? new Vector3(v.Sun.Color.R, v.Sun.Color.G, v.Sun.Color.B) * v.Sun.Intensity : Vector3.Zero;
        return v;
    }

    /// <summary>A camera's viewport in screen pixels (y down from the top); false when it has no area.</summary>
    private static bool ViewportOf(Camera camera, int sw, int sh, out int x0, out int y1, out int w, out int h)
    {
        var r = camera.Rect;
        x0 = Math.Clamp((int)MathF.Round(r.X * sw), 0, sw);
        int y0 = Math.Clamp((int)MathF.Round(r.Y * sh), 0, sh);
        int x1 = Math.Clamp((int)MathF.Round(r.XMax * sw), 0, sw);
        y1 = Math.Clamp((int)MathF.Round(r.YMax * sh), 0, sh);
        w = x1 - x0;
        h = y1 - y0;
        return w > 0 && h > 0;
    }

    private static bool UsesShadows(RenderSystem system, in ViewSetup v)
    {
        var quality = system.Quality;
        return quality.Shadows && quality.ShadowDistance > 0f && v.Sun is { Shadows: true, ShadowStrength: > 0f };
    }

    private void DrawShadowMap(RenderSystem system, Camera camera, in ViewSetup v)
    {
        shadowMap ??= new ShadowMap(ShadowMapSize);
        float shadowDistance = MathF.Min(system.Quality.ShadowDistance, v.Far);
        var viewSlice = v.View * GlView.Perspective(camera.FieldOfView, v.Aspect, v.Near, MathF.Max(shadowDistance, v.Near * 2f));
        shadowMap.Render(system.Renderers, v.Sun!, camera, shadowDistance, viewSlice, v.Mask, resources);
    }

    private void RenderCamera(RenderSystem system, Camera camera, uint target, int sw, int sh)
    {
        if (!ViewportOf(camera, sw, sh, out int x0, out int y1, out int w, out int h)) return;
        int glY = sh - y1;

        var quality = system.Quality;
        var effects = camera.GetComponent<PostEffects>();
        bool usePost = effects is { IsActive: true };
        bool smoothEdges = quality.AntiAliasing > 0;
        bool offscreen = usePost || smoothEdges;

        var v = BeginView(system, camera, w, h);
        var sun = v.Sun;
        bool shadows = UsesShadows(system, v);
        if (shadows)
        {
            // A map drawn ahead this frame is this view's; any other camera draws its own now.
            if (!(ReferenceEquals(shadowsAheadFor, camera) && shadowsAheadStamp == frameStamp)) DrawShadowMap(system, camera, v);
            shadowsAheadFor = null;
            ShadowCasters += shadowMap!.CasterCount;
            if (shadowMap.Redrawn) ShadowMapsDrawn++;
            RenderedShadows = true;
        }

        if (offscreen)
        {
            post.Begin(w, h);
            Rlgl.DisableScissorTest();
            SetViewport(0, 0, w, h, false);
        }
        else
        {
            if (target == 0) Rlgl.DisableFramebuffer();
            else Rlgl.EnableFramebuffer(target);
            Rlgl.Viewport(x0, glY, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, glY, w, h);
            SetViewport(x0, glY, w, h, true);
        }

        Clear(camera, keepAlpha: false);
        int fogMode = FogModeIndex(system);
        var litView = new LitPrograms.View
        {
            SunDir = v.SunDir, SunColor = v.SunColor, Ambient = system.AmbientColor, Eye = v.Eye,
            FogColor = system.FogColor, FogParams = FogParams(system),
        };
        if (shadows)
        {
            litView.LightViewProjection = shadowMap!.LightViewProjection * ClipToTexture;
            litView.ShadowNormalOffset = shadowMap.TexelWorldSize * 1.5f;
            litView.ShadowParams = new Vector4(1f, 1f / shadowMap.Size, Mathf.Clamp01(sun!.ShadowStrength), 0.0004f);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowMap.Texture);
            Rlgl.ActiveTextureSlot(0);
        }
        lit.BeginView(litView);
        PreparePrograms(system, shadows, fogMode);
        DrawScene(system, camera, v, shadows, fogMode, litView.FogParams, keepAlpha: false);

        if (offscreen) post.Finish(target, x0, glY, w, h, usePost ? effects : null, smoothEdges);
        GlSubmit.Flush();
    }

    /// <summary>
    /// Draws a camera's picture into its target texture: at <see cref="PictureSamples"/> times
    /// the size into a framebuffer of its own, without shadows, fog or post effects, then read
    /// back and averaged down so that the edges of a small picture come out smooth.
    /// </summary>
    private unsafe void RenderPicture(RenderSystem system, Camera camera)
    {
        var texture = camera.TargetTexture!;
        int samples = Math.Clamp(MaxPictureSide / Math.Max(texture.Width, texture.Height), 1, PictureSamples);
        int w = texture.Width * samples, h = texture.Height * samples;
        if (picture.Id == 0 || picture.Texture.Width != w || picture.Texture.Height != h)
        {
            if (picture.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(picture);
            picture = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        }

        var v = BeginView(system, camera, w, h);
        Rlgl.EnableFramebuffer(picture.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        SetViewport(0, 0, w, h, false);
        Clear(camera, keepAlpha: true);
        var litView = new LitPrograms.View
        {
            SunDir = v.SunDir, SunColor = v.SunColor, Ambient = system.AmbientColor, Eye = v.Eye,
            FogColor = system.FogColor, FogParams = Vector4.Zero,
        };
        lit.BeginView(litView);
        DrawScene(system, camera, v, shadows: false, fogMode: 0, Vector4.Zero, keepAlpha: true);
        Rlgl.DrawRenderBatchActive();

        var pixels = (byte*)Rlgl.ReadTexturePixels(picture.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (pixels != null)
        {
            try { Downsample(pixels, w, h, samples, texture.Pixels, texture.Width, texture.Height); }
            finally { Raylib_cs.Raylib.MemFree(pixels); }
            texture.Apply();
        }
        camera.RenderDone();
        Pictures++;
    }

    /// <summary>
    /// Averages each <paramref name="samples"/> by <paramref name="samples"/> block of the GL
    /// picture (rows bottom first) into one pixel of <paramref name="dst"/> (rows top first).
    /// Colours are weighted by their alpha, so an edge against a transparent background keeps
    /// the part's colour instead of darkening toward the clear colour.
    /// </summary>
    internal static unsafe void Downsample(byte* src, int w, int h, int samples, byte[] dst, int dw, int dh)
    {
        int n = samples * samples;
        for (int y = 0; y < dh; y++)
        {
            for (int x = 0; x < dw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    // Row y of the picture counted from the top is row h - 1 - y from the bottom.
                    byte* row = src + (long)(h - 1 - (y * samples + sy)) * w * 4 + x * samples * 4;
                    for (int sx = 0; sx < samples; sx++)
                    {
                        byte* p = row + sx * 4;
                        int pa = p[3];
                        r += p[0] * pa; g += p[1] * pa; b += p[2] * pa; a += pa;
                    }
                }
                int i = (y * dw + x) * 4;
                if (a > 0)
                {
                    dst[i] = (byte)((r + a / 2) / a);
                    dst[i + 1] = (byte)((g + a / 2) / a);
                    dst[i + 2] = (byte)((b + a / 2) / a);
                }
                else dst[i] = dst[i + 1] = dst[i + 2] = 0;
                dst[i + 3] = (byte)((a + n / 2) / n);
            }
        }
    }

    /// <summary>
    /// The opaque meshes, the sky, skid marks, transparent meshes and particles of one view,
    /// into whatever framebuffer is bound. <paramref name="keepAlpha"/> blends so that the alpha
    /// channel ends up as the coverage of what was drawn, for pictures with a see-through background.
    /// </summary>
    private void DrawScene(RenderSystem system, Camera camera, in ViewSetup v, bool shadows, int fogMode, Vector4 fogParams, bool keepAlpha)
    {
        Rlgl.DisableColorBlend();
        var viewProjection = v.ViewProjection;
        var eye = v.Eye;
        drawEye = eye;
        float far = v.Far;
        int mask = v.Mask;

        // Opaque: gather what is in view, then draw nearest first so hidden pixels fail the depth
        // test early, and the ground after everything that stands on it.
        int no = 0, nt = 0;
        var renderers = system.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (mr.Mesh == null || (mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            var b = mr.Bounds;
            float radius = b.Extents.Length();
            float dist = Vector3.Distance(b.Center, eye);
            if (dist - radius > far || !Frustum.SphereMayBeInside(planes, b.Center, radius)) { CulledRenderers++; continue; }
            var mesh = mr.MeshAt(dist, radius);
            if (mesh == null) { CulledRenderers++; continue; }
            if (mr.Material is { Transparent: true })
            {
                Grow(ref transparent, ref transparentKeys, nt);
                transparent[nt] = new Drawn(mr, mesh);
                transparentKeys[nt++] = -dist;
            }
            else
            {
                Grow(ref opaque, ref opaqueKeys, no);
                opaque[no] = new Drawn(mr, mesh);
                // By the nearest point of the bounds, not their centre: a long wall or a stretch of road
                // whose centre is far off still covers the pixels in front of everything behind it.
                opaqueKeys[no++] = mr.Material is { DrawLast: true } ? LastKey + dist : MathF.Max(0f, dist - radius);
            }
        }
        Array.Sort(opaqueKeys, opaque, 0, no);
        Array.Sort(transparentKeys, transparent, 0, nt);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
        int unsubmitted = 0;
        for (int i = 0; i < no; i++)
        {
            var (mr, mesh) = opaque[i];
            DrawMesh(mesh, mr.Material, mr.Transform.LocalToWorldMatrix, viewProjection, shadows && mr.ReceiveShadows, fogMode, true);
            opaque[i] = default;
            unsubmitted += mesh.TriangleCount;
            if (unsubmitted >= GlSubmit.TrianglesPerFlush)
            {
                GlSubmit.Flush();
                unsubmitted = 0;
            }
        }
        DrawnRenderers += no;

        // The sky goes in after the opaque meshes, at the far plane, so only uncovered pixels pay for it.
        if (camera.ClearFlags == CameraClearFlags.Sky) DrawSky(system, camera, v);

        Rlgl.EnableColorBlend();
        if (keepAlpha)
        {
            // Colour blends as usual; alpha adds up coverage (a + d(1 - a)) instead of being blended like a colour.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        else Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        var skids = system.SkidMarks;
        for (int i = 0; i < skids.Count; i++)
        {
            var s = skids[i];
            if (s.SegmentCount == 0 || (mask & (1 << s.SceneObject.Layer)) == 0) continue;
            DrawMesh(s.Mesh, s.Material, Matrix4x4.Identity, viewProjection, shadows, fogMode, false);
        }
        for (int i = 0; i < nt; i++)
        {
            var (mr, mesh) = transparent[i];
            DrawMesh(mesh, mr.Material, mr.Transform.LocalToWorldMatrix, viewProjection, shadows && mr.ReceiveShadows, fogMode, false);
            transparent[i] = default;
        }
        DrawnRenderers += nt;

        if (particleBatch.Build(system.ParticleSystems, camera, mask) > 0)
        {
            var pp = particles[fogMode] ??= new ParticleProgram(fogMode);
            pp.Shader.Use();
            ShaderProgram.Set(pp.Mvp, viewProjection);
            ShaderProgram.Set(pp.ViewPos, eye);
            ShaderProgram.SetRgba(pp.FogColor, system.FogColor);
            ShaderProgram.Set(pp.FogParams, fogParams);
            particleBatch.Draw(resources, pp.Shader, pp.Additive);
            ParticleQuads += particleBatch.QuadCount;
        }
        if (keepAlpha) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
    }

    private void KeepHeld(RenderSystem system)
    {
        var renderers = system.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (mr.Mesh != null) resources.Keep(mr.Mesh);
            if (mr.ShadowMesh != null) resources.Keep(mr.ShadowMesh);
            if (mr.FarMesh != null) resources.Keep(mr.FarMesh);
            if (mr.Material?.Texture is { } texture) resources.Keep(texture);
        }
    }

    /// <summary>
    /// Compiles, before they are first needed, the programs every renderer of the world and the
    /// particles would use in this view, and uploads every renderer's mesh and texture: a
    /// program compiled in the middle of a race (the first dust cloud, a textured sign coming
    /// into view) made that frame 15 ms longer, and a mesh first seen in a race was uploaded in
    /// the frame it came into view. A scene's renderers all arrive with its load, under the
    /// loading screen, which is where this work then falls.
    /// </summary>
    private void PreparePrograms(RenderSystem system, bool shadows, int fogMode)
    {
        var renderers = system.Renderers;
        if (renderers.Count == preparedCount && shadows == preparedShadows && fogMode == preparedFog) return;
        preparedCount = renderers.Count;
        preparedShadows = shadows;
        preparedFog = fogMode;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            var material = mr.Material;
            lit.Prepare(LitPrograms.Key(shadows && mr.ReceiveShadows, material?.Texture != null, material is { Unlit: true }, fogMode));
            if (mr.Mesh != null) resources.Mesh(mr.Mesh);
            if (mr.ShadowMesh != null) resources.Mesh(mr.ShadowMesh);
            // A far look is first drawn when the camera pulls away, in the middle of a race.
            if (mr.FarMesh != null) resources.Mesh(mr.FarMesh);
            if (material?.Texture != null) resources.Texture(material.Texture);
        }
        particles[fogMode] ??= new ParticleProgram(fogMode);
        // Particle textures too, or the first dust cloud at "GO" would upload its own.
        var systems = system.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i].Texture is { } texture) resources.Texture(texture);
    }

    private void DrawMesh(Mesh mesh, Material? material, in Matrix4x4 model, in Matrix4x4 viewProjection, bool receiveShadows, int fogMode, bool opaquePass)
    {
        var gpu = resources.Mesh(mesh);
        if (gpu.ChunkCount == 0) return;
        var texture = material?.Texture;
        var p = lit.Use(LitPrograms.Key(receiveShadows, texture != null, material is { Unlit: true }, fogMode));
        var color = material?.Color ?? Color.White;
        if (opaquePass) color = color with { A = 1f };
        ShaderProgram.Set(p.Mvp, model * viewProjection);
        ShaderProgram.Set(p.Model, model);
        Matrix4x4.Invert(model, out var inverse);
        ShaderProgram.Set(p.Normal, Matrix4x4.Transpose(inverse));
        ShaderProgram.SetRgba(p.Diffuse, color);
        ShaderProgram.Set(p.Emission, material?.Emission ?? Color.Black);
        bool doubleSided = material is { DoubleSided: true };
        ShaderProgram.Set(p.DoubleSided, doubleSided ? 1 : 0);
        ShaderProgram.Set(p.Specular, material?.Specular ?? 0.1f);
        if (texture != null)
        {
            ShaderProgram.Set(p.UvScale, material!.TextureScale);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(resources.Texture(texture));
        }
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        // Blended pieces keep their order; opaque ones hide what they cover only when drawn first.
        if (opaquePass) gpu.DrawNearFirst(planes, model, drawEye);
        else gpu.Draw(planes, model, Vector3.Zero);
        if (doubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Paints the view as the camera's clear flags say; the screen is always opaque, a picture may keep the background's alpha.</summary>
    private static void Clear(Camera camera, bool keepAlpha)
    {
        var bg = camera.BackgroundColor;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Sky:
            case CameraClearFlags.SolidColor:
                Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, keepAlpha ? bg.A8 : (byte)255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    // The viewport in GL pixels (y up) that DrawScene draws into, and whether the scissor is set to it.
    private int viewX, viewY, viewW, viewH;
    private bool viewScissored;

    private void SetViewport(int x, int y, int w, int h, bool scissored)
    {
        viewX = x; viewY = y; viewW = w; viewH = h;
        viewScissored = scissored;
    }

    private void DrawSky(RenderSystem system, Camera camera, in ViewSetup v)
    {
        var t = camera.Transform;
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * Quat.Deg2Rad);
        var tanHalf = new Vector2(tan * v.Aspect, tan);
        // Below the rows where a ray can get past the ground, the sky would only fail depth tests.
        int skyFrom = 0;
        if (system.GroundFor(v.Mask) is { } ground)
        {
            float row = SkyClip.LowestSkyRow(v.Eye, t.Right, t.Up, t.Forward, tanHalf, v.Far, ground.Min, ground.Max, ground.Lowest);
            if (row > 1f) return;
            // Two rows of margin against rounding at the boundary.
            skyFrom = Math.Clamp((int)MathF.Floor((row + 1f) * 0.5f * viewH) - 2, 0, viewH);
            if (skyFrom >= viewH) return;
        }
        if (skyFrom > 0)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(viewX, viewY + skyFrom, viewW, viewH - skyFrom);
        }
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        sky.Use();
        ShaderProgram.Set(skyRight, t.Right);
        ShaderProgram.Set(skyUp, t.Up);
        ShaderProgram.Set(skyForward, t.Forward);
        ShaderProgram.Set(skyTan, tanHalf);
        ShaderProgram.Set(skyZenith, system.SkyZenithColor);
        ShaderProgram.Set(skyHorizon, system.SkyHorizonColor);
        ShaderProgram.Set(skyGround, system.SkyGroundColor);
        ShaderProgram.Set(skySunDir, v.SunDir);
        ShaderProgram.Set(skySunColor, v.SunColor);
        triangle.Draw();
        if (skyFrom > 0)
        {
            if (viewScissored) Rlgl.Scissor(viewX, viewY, viewW, viewH);
            else Rlgl.DisableScissorTest();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    // OpenGL's blend factors and equation, which raylib takes as plain numbers.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>A picture is drawn at up to this many times its size each way and averaged down.</summary>
    private const int PictureSamples = 3;

    /// <summary>The largest framebuffer side a picture is drawn at; bigger pictures get fewer samples.</summary>
    private const int MaxPictureSide = 2048;

    /// <summary>Added to the sort key of opaque draws that go last: beyond any distance a camera sees.</summary>
    private const float LastKey = 1e6f;

    /// <summary>Clip space (-1..1) to texture coordinates and depth (0..1).</summary>
    private static readonly Matrix4x4 ClipToTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    private static int FogModeIndex(RenderSystem s) =>
        !s.Fog ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };

    private static Vector4 FogParams(RenderSystem s) => s.Fog ? new Vector4(0f, s.FogStart, s.FogEnd, s.FogDensity) : Vector4.Zero;

    private static void Grow(ref Drawn[] items, ref float[] keys, int n)
    {
        if (n < items.Length) return;
        Array.Resize(ref items, items.Length * 2);
        Array.Resize(ref keys, keys.Length * 2);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        resources.Dispose();
        particleBatch.Dispose();
        post.Dispose();
        shadowMap?.Dispose();
        if (picture.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(picture);
        triangle.Dispose();
        lit.Dispose();
        sky.Dispose();
        foreach (var p in particles) p?.Dispose();
    }
}
