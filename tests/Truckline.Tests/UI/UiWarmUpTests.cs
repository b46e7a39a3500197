/*
 * Counts what the renderer creates, using its FontAtlasCount, TextureCount and Uploads, and
 * compares the counts before and after a screen changes. Both tests first draw a frame and let the
 * fonts finish, through Warm or WaitForFonts, and only then take their baseline. Frames after that
 * must leave the counts alone, except where a texture was deliberately left for later. Without a
 * TrueType font the tests return early and check nothing about atlases.
 */
using System.Numerics;
using Raylib_cs;
using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Ui;
using Truckline.Engine.UI;
using Truckline.Tests.Support;
using Color = Truckline.Engine.Color;
using Texture = Truckline.Engine.Rendering.Texture;

namespace Truckline.Tests.UI;

/// <summary>
/// What the UI renderer makes before a screen's first frame: large text comes from one distance
/// field whatever its size, and a scene load warms the pictures and atlases of hidden screens,
/// so that the race HUD's reveal and the countdown's pops rasterize and upload nothing.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiWarmUpTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    /// <summary>
    /// The host comes back undisposed; the calling test owns it.
    /// </summary>
    private static (HeadlessHost host, Canvas canvas) Scene()
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas(host.World);
        var paper = UiFactory.CreatePanel(canvas.SceneObject, "paper", new Color(0.94f, 0.94f, 0.94f));
        paper.RectTransform.StretchToParent();
        host.Step();
        return (host, canvas);
    }

    /// <summary>
    /// With read set to false the screen is not grabbed and the shared empty array is returned.
    /// That keeps the frame's own cost apart from the screenshot's, which the allocation check
    /// relies on.
    /// </summary>
    private static Color[] Frame(UiRenderer renderer, World world, bool read = true)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(world, W, H);
        var pixels = read ? ScreenGrab.Read(W, H) : [];
        Raylib_cs.Raylib.EndDrawing();
        return pixels;
    }

    /// <summary>Dark pixels inside and outside a rectangle, and the ink's horizontal extent.</summary>
    private static (int inside, int outside, int minX, int maxX) Ink(Color[] px, int x0, int y0, int x1, int y1)
    {
        // The rectangle is half open: x1 and y1 are already outside. With no ink inside, minX
        // stays at W and maxX at 0, so check the count before trusting the extent.
        int inside = 0, outside = 0, minX = W, maxX = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (px[y * W + x].R8 > 110) continue;
                if (x < x0 || x >= x1 || y < y0 || y >= y1) { outside++; continue; }
                inside++;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
            }
        return (inside, outside, minX, maxX);
    }

    [Fact]
    public void Large_text_popping_through_every_size_draws_from_one_field_and_makes_nothing_new()
    {
        fixture.Run(() =>
        {
            var (host, canvas) = Scene();
            using var _ = host;
            var count = UiFactory.CreateText(canvas.SceneObject, "count", "3 2 1 GO!", 96f, TextAnchor.MiddleCenter);
            count.Bold = true;
            count.Color = new Color(0.05f, 0.05f, 0.05f);
            // Covers x from 140 to 1140 and y from 160 to 560, which puts the centre of the text
            // at x = 640, the middle of the range checked below.
            UiHarness.Place(count.RectTransform, 140f, 160f, 1000f, 400f);

            using var renderer = new UiRenderer();
            if (!renderer.UsesTrueTypeFont) return;
            // The fields are only started by the first frame, which draws large text from a bitmap of its size.
            Frame(renderer, host.World, read: false);
            Assert.Equal(1, renderer.FontAtlasCount);
            // Warm must bring the second atlas into being before it returns, as the count is read
            // straight after it with no frame between.
            renderer.Warm(host.World, W, H);
            Assert.Equal(2, renderer.FontAtlasCount);
            var px = Frame(renderer, host.World);
            var (inside, outside, minX, maxX) = Ink(px, 140, 160, 1140, 560);
            Assert.Equal(0, outside);
            Assert.True(inside > 5000, $"only {inside} dark pixels of the large text");
            // The field's glyph boxes sit where the measurer put them: the ink spans the measured width.
            Assert.InRange(maxX - minX + 1f, count.PreferredWidth - 20f, count.PreferredWidth + 4f);
            Assert.InRange((minX + maxX) / 2f, 630f, 650f);

            // Taken after a frame has been drawn from the warmed atlas, so whatever that frame
            // needed is already counted.
            int atlases = renderer.FontAtlasCount, uploads = renderer.Uploads;
            // Text of 96 units is scaled from about 38 to 192 units in small steps. An atlas made
            // for each size would raise the count within a few frames.
            for (float scale = 0.4f; scale <= 2f; scale += 0.05f)
            {
                count.RectTransform.Transform.LocalScale = new Vector3(scale, scale, 1f);
                Frame(renderer, host.World, read: false);
            }
            Assert.Equal(atlases, renderer.FontAtlasCount);
            Assert.Equal(uploads, renderer.Uploads);
        });
    }

    [Fact]
    public void A_scene_load_warms_hidden_screens_so_their_first_frame_uploads_nothing_and_allocates_nothing()
    {
        fixture.Run(() =>
        {
            var (host, canvas) = Scene();
            using var _ = host;
            var hud = UiFactory.CreatePanel(canvas.SceneObject, "hud", Color.White);
            UiHarness.Place(hud.RectTransform, 0f, 0f, 600f, 200f);
            var icon = new Texture("icon", 64, 64) { Smooth = false };
            hud.Texture = icon;
            var lap = UiFactory.CreateText(hud.SceneObject, "lap", "LAP 1/3", 18f);
            UiHarness.Place(lap.RectTransform, 10f, 10f, 300f, 40f);
            // Bold and large, next to the small regular lap text, so the hidden screen needs more
            // than one kind of glyphs.
            var place = UiFactory.CreateText(hud.SceneObject, "place", "4th", 90f);
            place.Bold = true;
            UiHarness.Place(place.RectTransform, 10f, 60f, 300f, 120f);
            // A hidden menu's full-size panel is left for its own first frame.
            var menu = UiFactory.CreatePanel(canvas.SceneObject, "menu", Color.White);
            menu.Texture = new Texture("panel", 512, 512);
            menu.SceneObject.SetActive(false);
            // Both screens are switched off before the renderer exists, so the first frame cannot
            // have made anything on their behalf.
            hud.SceneObject.SetActive(false);

            using var renderer = new UiRenderer();
            if (!renderer.UsesTrueTypeFont) return;
            Frame(renderer, host.World, read: false);
            renderer.WaitForFonts();
            // The scene registered is empty and is loaded additively, so the canvas stays: the
            // load serves only as the signal to warm up. The step and the frame after it must both
            // come before the baseline is read.
            host.World.Scenes.Register("Next", _ => { });
            host.World.Scenes.LoadScene("Next", Engine.LoadSceneMode.Additive);
            host.Step();
            Frame(renderer, host.World, read: false);
            int textures = renderer.TextureCount, uploads = renderer.Uploads;

            hud.SceneObject.SetActive(true);
            host.Step();
            Frame(renderer, host.World, read: false);
            Assert.Equal(uploads, renderer.Uploads);
            // The frame before this one is checked for uploads, and this next one for allocations.
            // The counter covers the current thread alone, so work on other threads does not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(renderer, host.World, read: false);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            menu.SceneObject.SetActive(true);
            host.Step();
            Frame(renderer, host.World, read: false);
            // Exactly one new texture, the menu's panel, shows that the warm-up had passed it over
            // and that it is made once its screen is drawn.
            Assert.Equal(textures + 1, renderer.TextureCount);
        });
    }
}
