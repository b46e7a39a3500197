/*
 * Checks the search for the transparent middle of a UI texture, and the drawing that leaves such a
 * middle out. The theory feeds small pictures to UiTextures.TransparentMiddle and verifies the
 * rectangle texel by texel, without drawing. The fact runs its body through the window fixture,
 * builds a headless world with three framed panels, and compares two renderings of it made with
 * one renderer. Draw turns the world into pixels for that comparison.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Ui;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Ui;
using Truckline.Tests.Support;
using Color = Truckline.Engine.Color;

namespace Truckline.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class UiHoleTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    /// <summary>
    /// Writes only the alpha byte, the last of four per texel, with rows stored one after another:
    /// in a picture 40 wide, texel (20, 10) has its alpha at (10 * 40 + 20) * 4 + 3 = 1683.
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
    /// The square frame is clear from 3 to 36 across and 3 to 16 down: 34 * 14 = 476 of 800 texels,
    /// more than the half asked for below. The dot leaves at most 17 * 14 = 238 clear texels in one
    /// rectangle, and no middle is expected.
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
        var middle = UiTextures.TransparentMiddle(t.Pixels, t.Width, t.Height);
        Assert.True(hasMiddle == (middle != null), what);
        // A picture without a middle is finished here, as the assertion above has already checked
        // that null was expected. The corners found are inclusive, so the loops run up to and
        // including x1 and y1.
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
                // The tint is translucent so that overlaps show: a pixel covered twice at 0.8
                // would end up at 0.96 coverage and differ from the whole drawing.
                var frame = UiFactory.CreatePanel(canvas.SceneObject, "frame", new Color(1f, 0.9f, 0.2f, 0.8f));
                frame.Texture = UiArt.RoundedFrame(430, 128, 22, 2);
                UiHarness.Place(frame.RectTransform, x, y, w, h);
                frame.RectTransform.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
            }
            host.Step();
            using var renderer = new UiRenderer();

            var around = Draw(renderer, host.World);
            // Only this switch changes between the two draws; the renderer, the world and the
            // frame's layout stay the same, so any difference comes from leaving out the middle.
            renderer.SkipsHoles = false;
            var whole = Draw(renderer, host.World);

            int differing = 0;
            for (int i = 0; i < around.Length; i++)
                if (around[i] != whole[i]) differing++;
            // No tolerance is given: a gap or a doubled row of one pixel along a seam is enough to
            // fail.
            Assert.Equal(0, differing);
        });
    }

    private static Color[] Draw(UiRenderer renderer, World world)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(world, W, H);
        // Read before EndDrawing, which swaps the buffers and would leave the finished picture out
        // of reach.
        var pixels = ScreenGrab.Read(W, H);
        Raylib_cs.Raylib.EndDrawing();
        return pixels;
    }
}
