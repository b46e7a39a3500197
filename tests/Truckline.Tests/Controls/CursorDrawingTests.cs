/*
 * Draws real frames into the test window and reads pixels back to check the hand cursor. One world
 * is rendered four times: with no cursor set, with the hand, with the pointer outside the window,
 * and with the cursor cleared. Each frame is compared with the panel's colour, and the system
 * arrow must be hidden only while the hand is drawn.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Ui;
using Truckline.Tests.Support;
using Truckline.Engine.UI;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Controls;

[Collection(WindowCollection.Name)]
public class CursorDrawingTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    /// <summary>
    /// Its brightness is 0.6, far from the limits of 0.95 and 0.2 used below, so bare panel cannot
    /// pass for the hand's white or its outline.
    /// </summary>
    private static readonly Color Paper = new(0.55f, 0.6f, 0.65f);

    /// <summary>
    /// Draws the interface and then the cursor, so the hand lands on top. The pixels are read
    /// before EndDrawing, which swaps the buffers. They come back row by row, so the pixel at x, y
    /// is px[y * W + x].
    /// </summary>
    private static Color[] Frame(UiRenderer renderer, World world, bool inWindow = true)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(world, W, H);
        renderer.DrawCursor(world, inWindow);
        var px = ScreenGrab.Read(W, H);
        Raylib_cs.Raylib.EndDrawing();
        return px;
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    [Fact]
    public void The_hand_is_drawn_over_the_ui_with_its_fingertip_on_the_mouse_and_the_arrow_hidden_meanwhile()
    {
        fixture.Run(() =>
        {
            using var host = new HeadlessHost();
            var canvas = UiFactory.CreateCanvas(host.World);
            UiFactory.CreatePanel(canvas.SceneObject, "paper", Paper).RectTransform.StretchToParent();
            var mouse = new Vector2(400f, 300f);
            host.NextInput.MousePosition = mouse;
            host.Step();
            var hand = Ketra_Controller.cursorHand;
            var cursor = host.World.GetSystem<Cursor>();
            int mx = (int)mouse.X, my = (int)mouse.Y;

            using var renderer = new UiRenderer();
            var plain = Frame(renderer, host.World);
            Assert.False(Raylib_cs.Raylib.IsCursorHidden());
            Assert.Equal(Paper.R8, plain[(my + 3) * W + mx].R8);

            // The hot spot is the middle of the picture's top edge, so the fingertip's top row
            // falls on the mouse at (400, 300) and the finger extends downwards.
            cursor.Set(hand, new Vector2(hand.Width / 2f, 0f));
            var px = Frame(renderer, host.World);
            Assert.True(Raylib_cs.Raylib.IsCursorHidden());
            Assert.True(Brightness(px[(my + 4) * W + mx]) > 0.95f, "white finger just below the hot spot");
            Assert.True(Brightness(px[my * W + mx]) < 0.2f, "dark outline at the fingertip");
            Assert.True(Brightness(px[(my + 20) * W + mx + 4]) > 0.95f, "white palm");
            // Beside the finger the picture is clear and the panel shows through.
            Assert.Equal(Paper.R8, px[(my + 2) * W + mx - 12].R8);
            // Two rows above the mouse lies outside the picture, because the hot spot's Y is 0.
            Assert.Equal(Paper.R8, px[(my - 2) * W + mx].R8);

            // The hand is still set here; only the flag keeps it from being drawn.
            var outside = Frame(renderer, host.World, inWindow: false);
            Assert.Equal(Paper.R8, outside[(my + 4) * W + mx].R8);

            cursor.Set(null, Vector2.Zero);
            var back = Frame(renderer, host.World);
            Assert.False(Raylib_cs.Raylib.IsCursorHidden());
            Assert.Equal(Paper.R8, back[(my + 4) * W + mx].R8);
        });
    }
}
