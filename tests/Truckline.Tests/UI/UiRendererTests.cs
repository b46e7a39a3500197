/*
 * Draws small UI scenes with the real renderer in a window and checks the pixels that come out.
 * Scene builds a headless world with a light backdrop, a test adds its widgets, and Frame draws
 * the world and reads the screen back for At and AssertNear to sample. Other tests look at the
 * renderer's font choice, its text measurer and the search for a texture's transparent middle.
 * Bodies that draw or create a renderer go through fixture.Run, because graphics calls must be
 * made on the thread that owns the window.
 */
using Raylib_cs;
using Color = Truckline.Engine.Color;
using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Ui;
using Truckline.Tests.Support;
using Truckline.Engine.UI;
using Truckline.Engine.Rendering;
using Truckline.Game.Ui;

namespace Truckline.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps tests that
/// share the window from drawing over one another.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiRendererTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// About 240 of 255 in each channel, far above the dark text's 13, so ink and backdrop can be
    /// told apart by one threshold.
    /// </summary>
    private static readonly Color Paper = new(0.94f, 0.94f, 0.94f);

    /// <summary>A world whose canvas is covered by a light backdrop, built on the window's thread.</summary>
    private static (HeadlessHost host, Canvas canvas) Scene()
    {
        // The caller takes over the host and must dispose it; the tests do so with a using on the
        // returned value. The step here runs before any widgets of the test are added.
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas(host.World);
        var paper = UiFactory.CreatePanel(canvas.SceneObject, "paper", Paper);
        paper.RectTransform.StretchToParent();
        host.Step();
        return (host, canvas);
    }

    /// <summary>
    /// Clears to black first, so a spot the backdrop fails to cover shows up as dark. The pixels
    /// are read before EndDrawing, since that call swaps the buffers.
    /// </summary>
    private static Color[] Frame(UiRenderer renderer, World world)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(world, W, H);
        var pixels = ScreenGrab.Read(W, H);
        Raylib_cs.Raylib.EndDrawing();
        return pixels;
    }

    /// <summary>
    /// Rows follow one another from the top of the screen, in the same y-down sense as
    /// UiHarness.Place. There is no range check: an x of W or more would silently read from the
    /// next row.
    /// </summary>
    private static Color At(Color[] px, int x, int y) => px[y * W + x];

    /// <summary>
    /// Compares the 8-bit colour channels one by one and leaves alpha out. The tolerance of 6 steps
    /// absorbs rounding in blending and in the conversion from float colours.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, int tolerance = 6)
    {
        Assert.True(Math.Abs(expected.R8 - actual.R8) <= tolerance && Math.Abs(expected.G8 - actual.G8) <= tolerance
            && Math.Abs(expected.B8 - actual.B8) <= tolerance, $"expected {expected.R8},{expected.G8},{expected.B8}, got {actual.R8},{actual.G8},{actual.B8}");
    }

    [Fact]
    public void Panels_draw_their_colour_in_their_rect_with_fills_and_group_alpha()
    {
        fixture.Run(() =>
        {
            var (host, canvas) = Scene();
            using var _ = host;
            var red = new Color(0.9f, 0.1f, 0.1f);
            var panel = UiFactory.CreatePanel(canvas.SceneObject, "panel", red);
            UiHarness.Place(panel.RectTransform, 100f, 100f, 300f, 200f);
            var gauge = UiFactory.CreatePanel(canvas.SceneObject, "gauge", red);
            UiHarness.Place(gauge.RectTransform, 600f, 100f, 400f, 100f);
            gauge.Type = ImageType.Filled;
            // A quarter of 400 units is 100, so the gauge is filled from x = 600 to 700: the
            // sample at 650 must be red and the one at 750 must be backdrop.
            gauge.FillAmount = 0.25f;
            var faded = UiFactory.CreatePanel(canvas.SceneObject, "faded", Color.Black);
            UiHarness.Place(faded.RectTransform, 600f, 400f, 200f, 200f);
            faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            // An opaque black child in a group of alpha 0, inside a group of 0.5: it must add
            // nothing to the half-faded panel it belongs to.
            var hidden = UiFactory.CreatePanel(faded.SceneObject, "hidden", Color.Black);
            hidden.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;

            using var renderer = new UiRenderer();
            var px = Frame(renderer, host.World);

            // The panel covers x from 100 to 400 and y from 100 to 300. The samples lie two or
            // three pixels to either side of its edges, so a misplaced or wrongly scaled rect
            // fails while edge smoothing does not matter.
            AssertNear(red, At(px, 250, 200));
            AssertNear(red, At(px, 102, 102));
            AssertNear(Paper, At(px, 97, 200));
            AssertNear(Paper, At(px, 403, 200));
            AssertNear(red, At(px, 650, 150));
            AssertNear(Paper, At(px, 750, 150));
            // Black at half alpha over the backdrop leaves half of it: 0.94 becomes 0.47, about
            // 120 of 255. Alpha is set back to 1 because multiplying the colour halves that as
            // well.
            AssertNear((Paper * 0.5f) with { A = 1f }, At(px, 700, 500));
        });
    }

    [Fact]
    public void Textures_upload_on_first_use_follow_their_version_and_keep_their_aspect()
    {
        fixture.Run(() =>
        {
            var (host, canvas) = Scene();
            using var _ = host;
            // Two texels, red on the left and blue on the right. Without smoothing each keeps its
            // plain colour over its whole half, so one sample in each half is enough.
            var texture = new Truckline.Engine.Rendering.Texture("flag", 2, 1) { Smooth = false };
            texture.SetPixel(0, 0, Color.Red);
            texture.SetPixel(1, 0, Color.Blue);
            var image = UiFactory.CreatePanel(canvas.SceneObject, "flag", Color.White);
            image.Texture = texture;
            // A 2 to 1 picture in a 200 by 200 rect is shown 200 wide and 100 high, centred from y
            // = 150 to 250. That is why y = 130 and y = 270 must still show the backdrop.
            image.PreserveAspect = true;
            UiHarness.Place(image.RectTransform, 100f, 100f, 200f, 200f);

            using var renderer = new UiRenderer();
            var px = Frame(renderer, host.World);
            AssertNear(Color.Red, At(px, 150, 200));
            AssertNear(Color.Blue, At(px, 250, 200));
            AssertNear(Paper, At(px, 200, 130));
            AssertNear(Paper, At(px, 200, 270));

            // Changing a texel is not enough to reach the screen: the next frame still shows red,
            // and only the frame after Apply shows green. Code that edits a texture at run time
            // has to call Apply.
            texture.SetPixel(0, 0, Color.Green);
            px = Frame(renderer, host.World);
            AssertNear(Color.Red, At(px, 150, 200));
            texture.Apply();
            px = Frame(renderer, host.World);
            AssertNear(Color.Green, At(px, 150, 200));
        });
    }

    [Fact]
    public void Text_draws_dark_pixels_inside_its_rect_and_none_outside()
    {
        fixture.Run(() =>
        {
            var (host, canvas) = Scene();
            using var _ = host;
            var label = UiFactory.CreateText(canvas.SceneObject, "label", "Truckline 123", 48f, TextAnchor.MiddleCenter);
            label.Color = new Color(0.05f, 0.05f, 0.05f);
            UiHarness.Place(label.RectTransform, 200f, 300f, 600f, 100f);

            using var renderer = new UiRenderer();
            var px = Frame(renderer, host.World);

            // The extent starts inside out, with minX at the far right and maxX at the left, so
            // the first dark pixel sets both.
            int inside = 0, outside = 0, minX = W, maxX = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    // The text is about 13 and the backdrop about 240, so 110 counts solid ink and
                    // the darker part of smoothed glyph edges, and skips the faint rest.
                    if (At(px, x, y).R8 > 110) continue;
                    bool inRect = x >= 200 && x < 800 && y >= 300 && y < 400;
                    if (!inRect) { outside++; continue; }
                    inside++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                }
            Assert.Equal(0, outside);
            // A lower bound on the ink, because an empty picture would also have no dark pixels
            // outside the rect.
            Assert.True(inside > 800, $"only {inside} dark pixels inside the text's rect");
            // Centred text: the ink sits around the rect's centre, and the measurer agrees with what was drawn.
            Assert.InRange((minX + maxX) / 2f, 490f, 510f);
            // Read after the frame, when the renderer's own measurer is in place. The ink may be
            // up to 12 pixels narrower than the measured width, as advances include the blank
            // space beside the first and last glyphs.
            float measured = label.PreferredWidth;
            Assert.InRange(maxX - minX + 1f, measured - 12f, measured + 2f);
        });
    }

    [Fact]
    public void Text_uses_the_TrueType_font_when_DejaVu_is_installed()
    {
        fixture.Run(() =>
        {
            using var renderer = new UiRenderer();
            // The expected answer depends on the machine: with the font file present the renderer
            // must use a TrueType font, without it the fallback. In the second case the test ends
            // at the next line and still passes.
            Assert.Equal(File.Exists(DejaVu), renderer.UsesTrueTypeFont);
            if (!renderer.UsesTrueTypeFont) return;
            Assert.EndsWith("DejaVuSans.ttf", renderer.FontPath);
            Assert.EndsWith("DejaVuSans-Bold.ttf", renderer.BoldFontPath);
            // DejaVu's wide M and narrow i differ far more than any fallback's would.
            var m = renderer.TextMeasurer;
            // Dividing two advances taken at the same size leaves a pure ratio, which tells the
            // typeface apart whatever scale the measurer works in.
            Assert.InRange(m.GetAdvance('M', 100f, false) / m.GetAdvance('i', 100f, false), 2.5f, 3.5f);
            Assert.True(m.GetAdvance('a', 40f, true) > m.GetAdvance('a', 40f, false));
        });
    }

    [Fact]
    public void Drawing_installs_the_font_measurer_so_layout_wraps_as_drawn()
    {
        fixture.Run(() =>
        {
            var (host, canvas) = Scene();
            using var _ = host;
            var label = UiFactory.CreateText(canvas.SceneObject, "label", "Best lap 01:23.456", 40f);
            using var renderer = new UiRenderer();
            // The picture is thrown away; the call is made because drawing a world is what hands
            // the renderer's measurer to that world's EventSystem.
            Frame(renderer, host.World);
            Assert.Same(renderer.TextMeasurer, host.World.GetSystem<EventSystem>().TextMeasurer);
            // The label's own width must come from that same measurer, to three decimals. If
            // layout kept another one, lines would wrap at other places than the glyphs drawn.
            Assert.Equal(renderer.TextMeasurer.MeasureWidth(label.Value, 40f, false), label.PreferredWidth, 3);
        });
    }

    /// <summary>
    /// Colour bytes are left untouched, since the search is judged by alpha alone: byte 3 of each
    /// group of four.
    /// </summary>
    private static Texture Rgba(int w, int h, Func<int, int, byte> alpha)
    {
        var t = new Texture("t", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.Pixels[(y * w + x) * 4 + 3] = alpha(x, y);
        return t;
    }

    /// <summary>
    /// The flag says whether a middle is expected. A ring of three opaque texels leaves 34 * 14
    /// clear ones in the 40 by 20 picture; a single opaque texel at (20, 10) is enough to turn the
    /// answer to null.
    /// </summary>
    public static TheoryData<string, Texture, bool> Pictures => new()
    {
        { "a square frame", Rgba(40, 20, (x, y) => x < 3 || y < 3 || x > 36 || y > 16 ? (byte)255 : (byte)0), true },
        { "a rounded frame", UiArt.RoundedFrame(120, 60, 22, 2), true },
        { "a solid panel", UiArt.RoundedRect(120, 60, 22), false },
        { "a frame with a dot in the middle", Rgba(40, 20, (x, y) => x < 3 || y < 3 || x > 36 || y > 16 || (x == 20 && y == 10) ? (byte)255 : (byte)0), false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_middle_found_holds_only_transparent_texels(string what, Texture t, bool hasMiddle)
    {
        // Takes the raw bytes and the size, needs no window, and so runs outside the fixture. The
        // result is null or four inclusive corners.
        var middle = UiTextures.TransparentMiddle(t.Pixels, t.Width, t.Height);
        Assert.True(hasMiddle == (middle != null), what);
        // Ends the cases without a middle; the others go on with the corners taken apart into four
        // numbers.
        if (middle is not var (x0, y0, x1, y1)) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                Assert.Equal(0, t.Pixels[(y * t.Width + x) * 4 + 3]);
        // Most of the inside: a frame two or three texels wide leaves little outside the middle.
        Assert.True((x1 - x0 + 1) * (y1 - y0 + 1) > t.Width * t.Height * 0.5f, $"{what}: only {x0},{y0}..{x1},{y1}");
    }

    [Fact]
    public void Frames_drawn_around_their_middle_look_as_drawn_whole()
    {
        fixture.Run(() =>
        {
            using var host = new HeadlessHost();
            var canvas = UiFactory.CreateCanvas(host.World);
            var paper = UiFactory.CreatePanel(canvas.SceneObject, "paper", new Color(0.3f, 0.5f, 0.7f));
            paper.RectTransform.StretchToParent();
            // At its own size, stretched, at a fractional place and turned: every way a frame is shown.
            var sizes = new (float X, float Y, float W, float H, float Turn)[] { (40, 40, 430, 128, 0), (520.4f, 60.7f, 301.3f, 93.9f, 0), (200, 300, 212, 212, 17) };
            foreach (var (x, y, w, h, turn) in sizes)
            {
                var frame = UiFactory.CreatePanel(canvas.SceneObject, "frame", new Color(1f, 0.9f, 0.2f, 0.8f));
                // The picture is 430 by 128, so the first size shows it texel for pixel, the
                // second shrinks it to fractional edges, and the third squeezes it into a square
                // that is then turned by 17 degrees.
                frame.Texture = UiArt.RoundedFrame(430, 128, 22, 2);
                UiHarness.Place(frame.RectTransform, x, y, w, h);
                frame.RectTransform.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, turn * MathF.PI / 180f);
            }
            host.Step();
            using var renderer = new UiRenderer();

            var around = Frame(renderer, host.World);
            // The first frame used the renderer's initial setting; from here the middle is drawn
            // as well, although it is transparent and should change no pixel.
            renderer.SkipsHoles = false;
            var whole = Frame(renderer, host.World);

            int differing = 0;
            for (int i = 0; i < around.Length; i++)
                if (around[i] != whole[i]) differing++;
            // Exact equality matters with the frame's 0.8 alpha: pieces that overlapped by a pixel
            // would blend twice there and come out stronger than in the whole drawing.
            Assert.Equal(0, differing);
        });
    }
}
