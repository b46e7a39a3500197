/*
 * Draws the menus into the fixture's window and judges the promotions by counting pixels of known
 * colours. Frame renders a world and reads the picture back, Banner makes textures in two colours,
 * and Count looks for one colour inside a rectangle taken from the live layout. The test draws the
 * title without promotions, fills the static stores, raises their change events and then visits
 * the title, the level select and two overlays. The stores are shared by the whole process, so
 * they are cleared both before and after.
 */
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Raylib.Ui;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Ads;
using Truckline.Game.Publisher;
using Truckline.Tests.Menus;
using Truckline.Tests.Support;
using Color = Truckline.Engine.Color;

namespace Truckline.Tests.Publisher;

/// <summary>
/// The promotions as drawn on the menus in a real window. Set TRUCKLINE_SHOTS to a folder to keep
/// each frame looked at as a PNG there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PromoRenderTests(WindowFixture fixture)
{
    /// <summary>
    /// These also give the row length of the pixel array and the limits Count clips to, so they
    /// must match the size of the window.
    /// </summary>
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    /// <summary>
    /// Magenta marks the small ad and cyan the series button, so a count tells which of the two was
    /// drawn.
    /// </summary>
    private static readonly Color Magenta = new(0.92f, 0.1f, 0.75f);
    private static readonly Color Cyan = new(0.1f, 0.8f, 0.9f);

    /// <summary>A picture in two colours, striped so that it reads as a picture and is easy to find on screen.</summary>
    private static Texture Banner(string name, Color main, Color stripe, int w = 128, int h = 64)
    {
        var t = new Texture(name, w, h);
        // Squares of 16 pixels alternate: (0,0) gives 0 and is main, (16,0) gives 1 and is stripe,
        // (16,16) gives 2 and is main again. In a 128 by 64 banner exactly half the pixels are
        // main, which the thresholds in the test build on.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, (x / 16 + y / 16) % 2 == 0 ? main : stripe);
        t.Apply();
        return t;
    }

    private static Color[] Frame(World world, SceneRenderer scene, UiRenderer ui, string? shot)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The scene goes first so that the interface lies on top of it.
        scene.Render(world, W, H);
        ui.Draw(world, W, H);
        // Read while the frame is still open, because EndDrawing swaps the buffers.
        var pixels = ScreenGrab.Read(W, H);
        var folder = Environment.GetEnvironmentVariable("TRUCKLINE_SHOTS");
        if (shot != null && !string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.ExportImage(image, Path.Combine(folder, shot + ".png"));
            // The image's pixels are in native memory that the garbage collector does not free.
            Raylib_cs.Raylib.UnloadImage(image);
        }
        Raylib_cs.Raylib.EndDrawing();
        return pixels;
    }

    private static int Count(Color[] px, Rect r, Color c)
    {
        int n = 0;
        // The rectangle is cut to the window, so one that is partly outside cannot index past the
        // array; its right and bottom edges are exclusive.
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(H, (int)r.YMax); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(W, (int)r.XMax); x++)
            {
                var p = px[y * W + x];
                // Each channel may be off by less than 0.08 on a scale of 0 to 1, about 20 steps
                // of 255. That absorbs rounding and slight blending, while white and the other
                // marker colour stay out.
                if (MathF.Abs(p.R - c.R) < 0.08f && MathF.Abs(p.G - c.G) < 0.08f && MathF.Abs(p.B - c.B) < 0.08f) n++;
            }
        return n;
    }

    [Fact]
    public void The_menus_draw_nothing_for_promotions_not_received_and_the_pictures_where_they_arrived()
    {
        fixture.Run(() =>
        {
            Ketra_Controller.ClearStores();
            // Init is put off so that the ads holder is already in the scene when the game
            // controller initialises.
            using var h = new MenuHarness(init: false);
            new SceneObject("Ads").AddComponent<GoogleMobile_AdsHolder>();
            h.Gc.Init();
            h.Host.RunSeconds(0.7f);
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer();
            // Large text switches from bitmaps to its distance field when the workers finish it:
            // two frames compared pixel for pixel must both come after that.
            ui.WaitForFonts();
            var title = h.Screen(ScreenNames.Title);

            var empty = Frame(h.World, scene, ui, "title-empty");
            // The same title is drawn with these four roots on and then off. No frame is stepped
            // in between, so the promotions are the only thing that can make the two pictures
            // differ.
            var roots = new[] { "Promotions", "MediaButtons", "AdNotice", "BigAd" }.Select(n => MenuHarness.Child(title, n)).ToArray();
            foreach (var r in roots) r.SetActive(false);
            var without = Frame(h.World, scene, ui, null);
            foreach (var r in roots) r.SetActive(true);
            Assert.True(empty.AsSpan().SequenceEqual(without), "with nothing received the promotions draw nothing at all");

            Ketra_Controller.adsImageSmallMobile = new ObjectsWWW
            {
                delay = 3f, sprites = [Banner("small", Magenta, Color.White)], links = ["https://games.example/small"],
            };
            Ketra_Controller.seriesButton = new ObjectWWW { sprite = Banner("series", Cyan, Color.White, 256, 128), text = "https://games.example/series" };
            Ketra_Controller.mediaButtons = new ObjectsWWW
            {
                sprites = [Banner("fb", new Color(0.23f, 0.35f, 0.6f), Color.White, 64, 64), Banner("store", Color.Black, new Color(0.2f, 0.8f, 0.4f), 135, 40)],
                links = ["https://facebook.example", "https://store.example"],
            };
            Ketra_Controller.warnedWebsite = true;
            // Filling a store and announcing it are separate steps. All four events are raised
            // after all the stores are set, and two frames then run before the picture is taken.
            Ketra_Controller.OnAdsSmallMobileChange.Raise();
            Ketra_Controller.OnSeriesBtnChange.Raise();
            Ketra_Controller.OnMediaBtnChange.Raise();
            Ketra_Controller.OnWarningBtnChange.Raise();
            h.Host.RunFrames(2);
            var filled = Frame(h.World, scene, ui, "title-filled");

            var ads = title.GetComponentInChildren<Ketra_SmallAds>()!;
            // The picture's frame is the first child of the mobile ad object; a change to that
            // hierarchy breaks this lookup here and on the other screens.
            var slot = ads.adsMobile!.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
            var series = title.GetComponentInChildren<Ketra_SeriesAds>()!.button!.GetComponent<RectTransform>()!.GetScreenRect();
            // Half the banner is magenta, so a picture filling the slot would give about 0.5 of
            // its area. Asking for 0.2 leaves room for borders and scaling.
            Assert.True(Count(filled, slot, Magenta) > slot.Width * slot.Height * 0.2f, "the small ad's picture in its frame");
            // The same rectangle held no magenta before, so what was counted above comes from the
            // promotion and not from the menu's own art.
            Assert.Equal(0, Count(empty, slot, Magenta));
            Assert.True(Count(filled, series, Cyan) > series.Width * series.Height * 0.15f, "the series picture under it");
            // Screen rectangles grow downwards, so a larger Y is lower on the screen.
            Assert.True(series.Y > slot.YMax, "the series button below the small ad");

            // The stores stay filled and the test raises no event again for the level select.
            h.Gc.OnClickBtnName("toLevelScreenButton");
            h.Host.RunSeconds(0.7f);
            var level = Frame(h.World, scene, ui, "level-filled");
            var levelSlot = h.Screen(ScreenNames.Level).GetComponentInChildren<Ketra_SmallAds>()!.adsMobile!.Transform.GetChild(0).SceneObject
                .GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(Count(level, levelSlot, Magenta) > levelSlot.Width * levelSlot.Height * 0.2f, "the level select has its own small ad");
            var card = MenuHarness.Child(h.Screen(ScreenNames.Level), "Panel").GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(levelSlot.XMax < card.X, "beside the level cards, not over them");

            // Pause is not closed before Win is shown. Each overlay is measured in its own slot,
            // and its name also serves as the name of the saved picture.
            foreach (var overlay in new[] { ScreenNames.Pause, ScreenNames.Win })
            {
                h.Gc.ShowScreen(overlay, true);
                h.Host.RunSeconds(1f);
                var px = Frame(h.World, scene, ui, overlay);
                var r = h.Screen(overlay).GetComponentInChildren<Ketra_SmallAds>()!.adsMobile!.Transform.GetChild(0).SceneObject
                    .GetComponent<RectTransform>()!.GetScreenRect();
                Assert.True(Count(px, r, Magenta) > r.Width * r.Height * 0.2f, $"the {overlay} shows the small ad beside its card");
            }
            Ketra_Controller.ClearStores();
        });
    }
}
