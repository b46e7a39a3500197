/*
 * Holds a full-size scene picture and two quarter-size bloom pictures, and turns the first into
 * the final image. Begin allocates them when the size changes and binds the scene picture; the
 * caller then draws the view, and Finish must follow with that picture still in place. With bloom
 * on, Finish extracts the bright parts into bloomA, blurs them across into bloomB and down back
 * into bloomA, then composites over the target. Composite programs are compiled on first use, one
 * per combination of effects.
 */
using System.Numerics;
using Raylib_cs;
using Truckline.Engine.Rendering;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Renders a camera into an offscreen picture and then copies it to the screen through the
/// composite pass: edge smoothing, colour fringe, and a bloom blurred at a quarter of the size.
/// </summary>
internal sealed class PostProcessor : IDisposable
{
    private readonly FullscreenTriangle triangle;
    private readonly ShaderProgram bright;
    private readonly ShaderProgram blur;
    /// <summary>
    /// Indexed by the three effect flags combined, so keys run from 0 to 7.
    /// </summary>
    private readonly Composite?[] composites = new Composite?[8];
    private readonly int brightTexel, brightThreshold, blurDirection;
    private RenderTexture2D scene;
    private RenderTexture2D bloomA;
    private RenderTexture2D bloomB;
    /// <summary>
    /// The size of scene; zero while nothing is allocated, which makes the next Begin create the
    /// pictures.
    /// </summary>
    private int width, height;

    public PostProcessor(FullscreenTriangle triangle)
    {
        this.triangle = triangle;
        bright = new ShaderProgram(ShaderSources.FullscreenVertex, ShaderSources.BrightFragment);
        blur = new ShaderProgram(ShaderSources.FullscreenVertex, ShaderSources.BlurFragment);
        brightTexel = bright.Location("texel");
        brightThreshold = bright.Location("threshold");
        blurDirection = blur.Location("direction");
    }

    /// <summary>The composite pass with only the effects a frame uses compiled in.</summary>
    private sealed class Composite : IDisposable
    {
        public const int SmoothEdges = 1, Aberration = 2, Bloom = 4;
        public readonly ShaderProgram Shader;
        public readonly int Texel, AberrationAmount, BloomIntensity;

        public Composite(int key)
        {
            var defines = new List<string>(3);
            if ((key & SmoothEdges) != 0) defines.Add("SMOOTH_EDGES");
            if ((key & Aberration) != 0) defines.Add("ABERRATION");
            if ((key & Bloom) != 0) defines.Add("BLOOM");
            Shader = new ShaderProgram(ShaderSources.FullscreenVertex, ShaderSources.WithDefines(ShaderSources.CompositeFragment, defines.ToArray()));
            Texel = Shader.Location("texel");
            AberrationAmount = Shader.Location("aberration");
            BloomIntensity = Shader.Location("bloomIntensity");
            // Set writes to the program in use, so Use comes first. A sampler's unit stays with
            // its program, so this is needed only once; Finish binds the bloom picture to the same
            // unit.
            Shader.Use();
            ShaderProgram.Set(Shader.Location("bloomTexture"), 1);
        }

        public void Dispose() => Shader.Dispose();
    }

    /// <summary>Binds the offscreen picture, sized to the viewport, as the target.</summary>
    public void Begin(int w, int h)
    {
        if (w != width || h != height) Resize(w, h);
        Rlgl.EnableFramebuffer(scene.Id);
        Rlgl.Viewport(0, 0, w, h);
    }

    /// <summary>Draws the picture into the viewport of the framebuffer <paramref name="target"/>.</summary>
    public void Finish(uint target, int x, int y, int w, int h, PostEffects? effects, bool smoothEdges)
    {
        // Each pass has to replace the pixels it covers, so nothing may reject the triangle or
        // blend it with older contents.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        // The pattern fails on null, so when bloom is true effects is known not to be null.
        bool bloom = effects is { Bloom: true, BloomIntensity: > 0f } && effects.IsActiveAndEnabled;
        if (bloom)
        {
            int bw = bloomA.Texture.Width, bh = bloomA.Texture.Height;
            Rlgl.EnableFramebuffer(bloomA.Id);
            Rlgl.Viewport(0, 0, bw, bh);
            bright.Use();
            ShaderProgram.Set(brightTexel, new Vector2(1f / width, 1f / height));
            ShaderProgram.Set(brightThreshold, Mathf.Clamp(effects!.BloomThreshold, 0f, 0.99f));
            Bind(0, scene.Texture.Id);
            triangle.Draw();

            blur.Use();
            // A texture must not be sampled while it is the render target, so the two blur passes
            // alternate between the pictures and the result ends in bloomA.
            Rlgl.EnableFramebuffer(bloomB.Id);
            // The step is one texel of the small picture: a 1280 pixel wide scene gives bw 320 and
            // a step of 0.003125.
            ShaderProgram.Set(blurDirection, new Vector2(1f / bw, 0f));
            Bind(0, bloomA.Texture.Id);
            triangle.Draw();

            Rlgl.EnableFramebuffer(bloomA.Id);
            ShaderProgram.Set(blurDirection, new Vector2(0f, 1f / bh));
            Bind(0, bloomB.Texture.Id);
            triangle.Draw();
        }

        if (target == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(target);
        Rlgl.Viewport(x, y, w, h);
        float aberration = effects != null && effects.IsActiveAndEnabled ? effects.ChromaticAberration : 0f;
        // Edge smoothing with bloom, for example, gives 1 | 4 = 5.
        int key = (smoothEdges ? Composite.SmoothEdges : 0) | (aberration > 0f ? Composite.Aberration : 0) | (bloom ? Composite.Bloom : 0);
        var composite = composites[key] ??= new Composite(key);
        composite.Shader.Use();
        ShaderProgram.Set(composite.Texel, new Vector2(1f / width, 1f / height));
        ShaderProgram.Set(composite.AberrationAmount, aberration);
        ShaderProgram.Set(composite.BloomIntensity, bloom ? effects!.BloomIntensity : 0f);
        if (bloom) Bind(1, bloomA.Texture.Id);
        Bind(0, scene.Texture.Id);
        triangle.Draw();
        // Clearing the depth buffer obeys this mask, so leaving it off would make the next
        // camera's clear keep old depths.
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Leaves slot 0 active, because EnableTexture acts on whichever slot is active and other
    /// drawing code counts on slot 0.
    /// </summary>
    private static void Bind(int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    private void Resize(int w, int h)
    {
        // Release also zeroes width and height, so the new size must be stored after it.
        Release();
        width = w;
        height = h;
        scene = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        // Division rounds down, so a side under 4 pixels would become 0; the minimum of 1 keeps
        // the picture valid.
        bloomA = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        bloomB = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        foreach (var id in (ReadOnlySpan<uint>)[scene.Texture.Id, bloomA.Texture.Id, bloomB.Texture.Id])
        {
            // Linear filtering smooths the bloom as it is stretched back to full size, and
            // clamping stops samples past an edge from wrapping to the opposite side.
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
    }

    private void Release()
    {
        if (scene.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(scene);
        if (bloomA.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(bloomA);
        if (bloomB.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(bloomB);
        scene = bloomA = bloomB = default;
        width = height = 0;
    }

    /// <summary>
    /// The triangle was passed in and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        Release();
        bright.Dispose();
        blur.Dispose();
        foreach (var c in composites) c?.Dispose();
    }
}
