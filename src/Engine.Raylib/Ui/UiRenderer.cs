using System.Numerics;
using Raylib_cs;
using Truckline.Engine.UI;
using RlColor = Raylib_cs.Color;
using UiImage = Truckline.Engine.UI.Image;
using UiText = Truckline.Engine.UI.Text;

namespace Truckline.Engine.Raylib.Ui;

/// <summary>
/// Draws every active canvas of a world over whatever the framebuffer holds: 2D, alpha blended,
/// canvases by sort order, each tree parents first and children in sibling order. Create it
/// once the window is open, call <see cref="Draw"/> between BeginDrawing and EndDrawing after
/// the 3D scene, and dispose it before the window closes. It also installs its text measurer
/// in the world's event system, so layout wraps text exactly as it is drawn.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly UiFonts fonts;
    private readonly UiTextures textures = new();
    private readonly Texture2D white;
    private long frame;
    private bool disposed;
    private bool systemCursorHidden;

    public UiRenderer()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the UI renderer needs an open window");
        fonts = new UiFonts();
        var img = Raylib_cs.Raylib.GenImageColor(1, 1, RlColor.White);
        white = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
    }

    /// <summary>The TrueType face text is drawn with, or null when raylib's built-in bitmap font stands in.</summary>
    public string? FontPath => fonts.RegularPath;

    public string? BoldFontPath => fonts.BoldPath;

    public bool UsesTrueTypeFont => fonts.UsesTrueType;

    /// <summary>Measures text with the font this renderer draws with.</summary>
    public ITextMeasurer TextMeasurer => fonts;

    /// <summary>Makes the world lay text out with this renderer's font; Draw does it too.</summary>
    public void Attach(World world)
    {
        var es = world.GetSystem<EventSystem>();
        if (!ReferenceEquals(es.TextMeasurer, fonts)) es.TextMeasurer = fonts;
    }

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var es = world.TryGetSystem<EventSystem>();
        if (es == null) return;
        if (!ReferenceEquals(es.TextMeasurer, fonts)) es.TextMeasurer = fonts;
        frame++;
        WatchLoads(world);
        // The fields go up in the first frame after the workers are done, shown or not.
        fonts.Prepare(wait: false);
        if (warmPending)
        {
            warmPending = false;
            Warm(world, screenWidth, screenHeight, waitForFields: false);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Mirrored scales would otherwise cull their quads.
        Rlgl.DisableBackfaceCulling();
        var canvases = es.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.OverrideScreenSize(screenWidth, screenHeight);
            try { DrawTree(c.SceneObject, 1f, c.ScaleFactor); }
            finally { c.OverrideScreenSize(0, 0); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        textures.Sweep(frame);
        fonts.StartFields();
    }

    private World? watched;
    private bool warmPending;

    private void WatchLoads(World world)
    {
        if (ReferenceEquals(watched, world)) return;
        if (watched != null) watched.Scenes.SceneLoaded -= OnSceneLoaded;
        watched = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        warmPending = true;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => warmPending = true;

    /// <summary>
    /// Uploads the pictures and makes the font atlases the UI can show, hidden screens included,
    /// at the sizes their texts have now. Drawing calls it in the frame a scene has loaded, under
    /// the loading screen, so that the race HUD's first frame and the countdown's pops upload and
    /// rasterize nothing. Drawing does not wait for the distance fields (the menus' load comes
    /// before they are done, and the preloader's minimum time covers them); with
    /// <paramref name="waitForFields"/> this does.
    /// </summary>
    public void Warm(World world, int screenWidth, int screenHeight, bool waitForFields = true)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var es = world.TryGetSystem<EventSystem>();
        if (es == null) return;
        if (!ReferenceEquals(es.TextMeasurer, fonts)) es.TextMeasurer = fonts;
        fonts.Prepare(waitForFields);
        var canvases = es.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.OverrideScreenSize(screenWidth, screenHeight);
            try { WarmTree(c.SceneObject, c.ScaleFactor, true); }
            finally { c.OverrideScreenSize(0, 0); }
        }
    }

    // Pictures of hidden screens are warmed up to this size (icons, buttons, the HUD's plates); a
    // hidden menu's full-size panels wait for their screen, since every screen's would hold
    // some 35 MB more on the GPU through the race.
    private const int WarmAnyPixels = 256 * 256;

    private void WarmTree(SceneObject o, float scale, bool parentActive)
    {
        bool active = parentActive && o.ActiveSelf;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiImage image && image.Texture is { } picture && (active || picture.Width * picture.Height <= WarmAnyPixels))
                textures.Get(picture, frame);
            else if (comps[i] is UiText text && text.FontSize > 0f)
            {
                var m = text.RectTransform.RectToCanvasMatrix * Matrix3x2.CreateScale(scale);
                float pixelsPerUnit = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
                fonts.Warm(text.Bold, (int)MathF.Round(text.FontSize * pixelsPerUnit));
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) WarmTree(t.GetChild(i).SceneObject, scale, active);
    }

    /// <summary>Waits for the distance fields and uploads them, for tests that need them at a known frame.</summary>
    internal void WaitForFonts() => fonts.Prepare(wait: true);

    /// <summary>Font atlases held now (each one texture), for tests.</summary>
    internal int FontAtlasCount => fonts.AtlasCount;

    /// <summary>UI pictures on the GPU now, for tests.</summary>
    internal int TextureCount => textures.Count;

    /// <summary>Atlases and pictures made since the renderer was created: what a frame had to rasterize or upload.</summary>
    internal int Uploads => fonts.Loads + textures.Uploads;

    /// <summary>
    /// Draws the world's cursor picture at the mouse, over everything drawn so far, and hides the
    /// system arrow while there is one; without a picture the arrow comes back. Call it last in the
    /// frame. Outside the window nothing is drawn, as the system arrow is shown there.
    /// </summary>
    public void DrawCursor(World world, bool pointerInWindow = true)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var cursor = world.TryGetSystem<Cursor>();
        var picture = cursor?.Texture;
        // Hiding and showing go to the windowing system, so they are asked for only on a change.
        bool hide = picture != null;
        if (hide != systemCursorHidden)
        {
            if (hide) Raylib_cs.Raylib.HideCursor();
            else Raylib_cs.Raylib.ShowCursor();
            systemCursorHidden = hide;
        }
        if (picture == null || !pointerInWindow || !world.Input.MousePresent) return;

        var tex = textures.Get(picture, frame);
        // Whole pixels, so a picture drawn at its own size stays crisp.
        var at = world.Input.MousePosition - cursor!.Hotspot;
        float x = MathF.Round(at.X), y = MathF.Round(at.Y);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Quad(Matrix3x2.Identity, x, y, picture.Width, picture.Height, 0f, 0f, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawTree(SceneObject o, float parentAlpha, float scale)
    {
        if (!o.ActiveInHierarchy) return;
        float alpha = parentAlpha;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                break;
            }
        }
        if (alpha > 0f)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.Enabled) continue;
                var rt = gr.RectTransform;
                var m = rt.RectToCanvasMatrix * Matrix3x2.CreateScale(scale);
                if (gr is UiImage image) DrawImage(image, rt.Size, m, alpha);
                else if (gr is UiText text) DrawText(text, m, alpha);
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i).SceneObject, alpha, scale);
    }

    // ---- images ----

    /// <summary>Whether pictures with a transparent middle are drawn around it (on unless a test compares).</summary>
    internal bool SkipsHoles { get; set; } = true;

    private void DrawImage(UiImage image, Vector2 size, Matrix3x2 m, float alpha)
    {
        if (size.X <= 0f || size.Y <= 0f) return;
        var color = ToRl(image.Color * image.Tint, alpha);
        if (color.A == 0) return;
        var hole = default(Vector4);
        var tex = image.Texture != null ? textures.Get(image.Texture, frame, out hole) : white;
        float x = 0f, y = 0f, w = size.X, h = size.Y;
        if (image.PreserveAspect && image.Texture != null)
        {
            float aspect = image.Texture.Width / (float)image.Texture.Height;
            if (w / h > aspect) { float nw = h * aspect; x = (w - nw) * 0.5f; w = nw; }
            else { float nh = w / aspect; y = (h - nh) * 0.5f; h = nh; }
        }
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (image.Type == ImageType.Filled)
        {
            float f = image.FillAmount;
            if (f <= 0f) return;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal when image.FillOrigin == 0:
                    w *= f; u1 = f;
                    break;
                case FillMethod.Horizontal:
                    x += w * (1f - f); w *= f; u0 = 1f - f;
                    break;
                case FillMethod.Vertical when image.FillOrigin == 0:
                    y += h * (1f - f); h *= f; v0 = 1f - f;
                    break;
                case FillMethod.Vertical:
                    h *= f; v1 = f;
                    break;
                case FillMethod.Radial:
                    if (f < 1f) { DrawRadial(tex.Id, m, x, y, w, h, f, image.FillClockwise, color); return; }
                    break;
            }
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (SkipsHoles && hole.Z > hole.X && u0 == 0f && v0 == 0f && u1 == 1f && v1 == 1f) DrawAroundHole(m, x, y, w, h, hole);
        else Quad(m, x, y, w, h, u0, v0, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The whole picture as four strips around <paramref name="hole"/> (texture coordinates whose
    /// texels are all transparent), which blending would leave as it is. The strips share their
    /// corners' coordinates exactly, so they meet without a gap or an overlap.
    /// </summary>
    private static void DrawAroundHole(Matrix3x2 m, float x, float y, float w, float h, Vector4 hole)
    {
        float xa = x + w * hole.X, xb = x + w * hole.Z, ya = y + h * hole.Y, yb = y + h * hole.W;
        Strip(m, x, y, x + w, ya, 0f, 0f, 1f, hole.Y);
        Strip(m, x, yb, x + w, y + h, 0f, hole.W, 1f, 1f);
        Strip(m, x, ya, xa, yb, 0f, hole.Y, hole.X, hole.W);
        Strip(m, xb, ya, x + w, yb, hole.Z, hole.Y, 1f, hole.W);
    }

    private static void Strip(Matrix3x2 m, float left, float top, float right, float bottom, float u0, float v0, float u1, float v1)
    {
        var a = Vector2.Transform(new Vector2(left, top), m);
        var b = Vector2.Transform(new Vector2(left, bottom), m);
        var c = Vector2.Transform(new Vector2(right, bottom), m);
        var d = Vector2.Transform(new Vector2(right, top), m);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
    }

    /// <summary>
    /// A sweep from straight up around the centre: a fan of triangles whose outer points run
    /// along the rectangle's border, with the corners as extra points so the edges stay straight.
    /// </summary>
    private static void DrawRadial(uint texture, Matrix3x2 m, float x, float y, float w, float h, float fill, bool clockwise, RlColor color)
    {
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        float hw = w * 0.5f, hh = h * 0.5f;
        float corner = MathF.Atan2(hw, hh);
        float end = fill * MathF.Tau;
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        foreach (var a in (ReadOnlySpan<float>)[corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner])
            if (a < end) angles[n++] = a;
        angles[n++] = end;

        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = Border(angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = Border(angles[i]);
            Vertex(m, centre, x, y, w, h);
            Vertex(m, prev, x, y, w, h);
            Vertex(m, next, x, y, w, h);
            Vertex(m, next, x, y, w, h);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Border(float angle)
        {
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.PositiveInfinity;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.PositiveInfinity;
            var p = centre + d * MathF.Min(tx, ty);
            if (!clockwise) p.X = 2f * centre.X - p.X;
            return p;
        }
    }

    private static void Vertex(Matrix3x2 m, Vector2 p, float x, float y, float w, float h)
    {
        Rlgl.TexCoord2f((p.X - x) / w, (p.Y - y) / h);
        var s = Vector2.Transform(p, m);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>One textured quad in the rectangle's frame; the caller has begun quads and set texture and colour.</summary>
    private static void Quad(Matrix3x2 m, float x, float y, float w, float h, float u0, float v0, float u1, float v1) =>
        Strip(m, x, y, x + w, y + h, u0, v0, u1, v1);

    // ---- text ----

    private void DrawText(UiText text, Matrix3x2 m, float alpha)
    {
        var value = text.Value;
        var caretOwner = text.CaretOwner;
        bool caret = caretOwner != null && caretOwner.TextComponent == text && caretOwner.IsCaretVisible;
        if ((value.Length == 0 && !caret) || text.FontSize <= 0f) return;

        float pixelsPerUnit = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var atlas = fonts.Get(text.Bold, (int)MathF.Round(text.FontSize * pixelsPerUnit));
        float atlasToUnits = text.FontSize / atlas.LineBox;
        bool snap = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0f && m.M22 > 0f;
        bool thicken = text.Bold && fonts.FakeBold;

        if (value.Length > 0)
        {
            if (atlas.DistanceField)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Raylib.BeginShaderMode(fonts.DistanceFieldShader);
            }
            Rlgl.SetTexture(atlas.Font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            if (text.Shadow)
            {
                var o = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y);
                DrawRun(text, atlas, atlasToUnits, m, o, ToRl(text.ShadowColor, alpha), snap, thicken);
            }
            if (text.Outline)
            {
                float k = text.OutlineWidth, d = k * 0.7071f;
                var outline = ToRl(text.OutlineColor, alpha);
                ReadOnlySpan<Vector2> ring = [new(-k, 0f), new(k, 0f), new(0f, -k), new(0f, k), new(-d, -d), new(d, -d), new(-d, d), new(d, d)];
                foreach (var o in ring) DrawRun(text, atlas, atlasToUnits, m, o, outline, snap, thicken);
            }
            DrawRun(text, atlas, atlasToUnits, m, Vector2.Zero, ToRl(text.Color * text.Tint, alpha), snap, thicken);
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (atlas.DistanceField) Raylib_cs.Raylib.EndShaderMode();
        }

        if (caret)
        {
            var at = text.GetCaretPosition(caretOwner!.CaretIndex);
            float width = MathF.Max(2f, 1.5f / MathF.Max(pixelsPerUnit, 1e-3f));
            var c = ToRl(caretOwner.CaretColor, alpha);
            Rlgl.SetTexture(white.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(m, at.X, at.Y, width, text.FontSize, 0f, 0f, 1f, 1f);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawRun(UiText text, UiFonts.Atlas atlas, float atlasToUnits, Matrix3x2 m, Vector2 offset, RlColor color, bool snap, bool thicken)
    {
        if (color.A == 0) return;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var value = text.Value;
        var lines = text.Lines;
        var font = atlas.Font;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float size = text.FontSize;
        bool bold = text.Bold;
        float thick = thicken ? MathF.Max(size * 0.06f, 1f / MathF.Max(m.M22, 1e-3f)) : 0f;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var origin = text.GetLineOrigin(li) + offset;
            float pen = origin.X;
            for (int k = 0; k < line.Length; k++)
            {
                char ch = value[line.Start + k];
                float advance = fonts.GetAdvance(ch, size, bold);
                if (ch != ' ')
                {
                    int gi = fonts.GlyphIndex(ch);
                    if (gi < font.GlyphCount)
                    {
                        var rec = font.Recs[gi];
                        var glyph = font.Glyphs[gi];
                        float gx = pen + (glyph.OffsetX - pad) * atlasToUnits;
                        float gy = origin.Y + (glyph.OffsetY - pad) * atlasToUnits;
                        if (snap)
                        {
                            gx = (MathF.Round(gx * m.M11 + m.M31) - m.M31) / m.M11;
                            gy = (MathF.Round(gy * m.M22 + m.M32) - m.M32) / m.M22;
                        }
                        float gw = (rec.Width + 2f * pad) * atlasToUnits, gh = (rec.Height + 2f * pad) * atlasToUnits;
                        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                        float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                        Quad(m, gx, gy, gw, gh, u0, v0, u1, v1);
                        if (thick > 0f) Quad(m, gx + thick, gy, gw, gh, u0, v0, u1, v1);
                    }
                }
                pen += advance;
            }
        }
    }

    private static RlColor ToRl(Color c, float alpha) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (watched != null) watched.Scenes.SceneLoaded -= OnSceneLoaded;
        watched = null;
        if (systemCursorHidden && Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.ShowCursor();
        fonts.Dispose();
        textures.Dispose();
        Raylib_cs.Raylib.UnloadTexture(white);
    }
}
