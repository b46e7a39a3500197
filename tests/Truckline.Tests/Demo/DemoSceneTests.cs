/*
 * Loads the demo scene into a headless host and checks it from three sides: the crates' physics,
 * the click on the panel button, and the rendered picture. DemoYard.Load is the common first step,
 * and the scene's objects can be found as soon as it returns. The render test needs the shared
 * window: it lets the yard settle, draws one frame, reads the pixels back and compares colours at
 * points computed from the scene itself.
 */
using System.Numerics;
using Raylib_cs;
using Truckline.Content;
using Truckline.Content.Demo;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Raylib.Ui;
using Truckline.Engine.Rendering;
using Truckline.Tests.Support;
using Truckline.Engine.UI;
using Truckline.Game;
using Color = Truckline.Engine.Color;

namespace Truckline.Tests.Demo;

internal static class DemoYard
{
    /// <summary>
    /// Registers the builder first, because LoadScene finds the scene by its name.
    /// </summary>
    public static void Load(HeadlessHost host)
    {
        host.World.Scenes.Register(GameContent.DemoSceneName, DemoScene.Build);
        host.World.Scenes.LoadScene(GameContent.DemoSceneName);
    }
}

public class DemoScenePhysicsTests
{
    [Fact]
    public void The_crates_fall_and_come_to_rest_on_the_ground()
    {
        using var host = new HeadlessHost();
        DemoYard.Load(host);
        var crates = SceneObject.FindObjectsOfType<Rigidbody>();
        // The scene has one rigidbody per entry of CrateColors, so a rigidbody added for anything
        // else breaks this count and the colour matching in the render test.
        Assert.Equal(DemoScene.CrateColors.Length, crates.Length);
        host.RunSeconds(6f);
        foreach (var c in crates)
        {
            Assert.True(c.Velocity.Length() < 0.05f, $"{c.Name} still moves at {c.Velocity.Length()}");
            // Low speed alone would not prove a landing. The height range also rules out a crate
            // that sank into the ground or came to rest too high.
            Assert.InRange(c.Transform.Position.Y, 0.55f, 0.9f);
        }
    }
}

public class DemoSceneUiTests
{
    [Fact]
    public void Clicking_the_panel_button_plays_its_sound()
    {
        using var host = new HeadlessHost();
        DemoYard.Load(host);
        host.RunFrames(3);
        var button = SceneObject.Find("SoundButton")!;
        var source = button.GetComponent<Engine.Audio.AudioSource>()!;
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // The pointer gets a frame of its own over the button before the press, so hovering and
        // pressing do not fall into the same step.
        host.NextInput.MousePosition = centre;
        host.Step();
        host.Hold(Truckline.Engine.Input.KeyCode.Mouse0);
        host.Step();
        // Pressing is not yet a click; the sound belongs to the release over the button.
        Assert.Equal(0, source.OneShotCount);
        host.Release(Truckline.Engine.Input.KeyCode.Mouse0);
        host.Step();
        Assert.Equal(1, source.OneShotCount);
    }
}

/// <summary>
/// The collection shares one window among its tests, and xUnit does not run tests of the same
/// collection in parallel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoSceneRenderTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    [Fact]
    public void The_demo_yard_shows_sky_ground_crates_and_its_panel_text()
    {
        fixture.Run(() =>
        {
            using var host = new HeadlessHost();
            DemoYard.Load(host);
            host.RunSeconds(5f);
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer();
            Color[] px = Frame(host.World, scene, ui);
            // Pixels lie row by row from the top left, with Y pointing down. The fractions are cut
            // off and nothing is clipped, so the point must lie within the frame.
            Color At(Vector2 p) => px[(int)p.Y * W + (int)p.X];

            var sky = At(new Vector2(W / 2f, 20));
            Assert.True(sky.B > sky.R + 0.15f && sky.B > sky.G, $"sky is blue at the top, got {sky}");
            var ground = At(new Vector2(W / 2f, H - 20));
            Assert.True(ground.G > ground.R && ground.G > ground.B + 0.15f, $"ground is green at the bottom, got {ground}");

            var camera = Camera.Main!;
            // Sorted by name so that crate i meets CrateColors[i]; the names have to sort in the
            // order of the colours.
            var crates = SceneObject.FindObjectsOfType<Rigidbody>().OrderBy(r => r.Name).ToArray();
            for (int i = 0; i < crates.Length; i++)
            {
                var centre = crates[i].Transform.Position;
                var sp = camera.WorldToScreenPoint(centre);
                var seen = At(new Vector2(sp.X, sp.Y));
                var expected = DemoScene.CrateColors[i];
                // Picks the palette colour closest in hue. The ground colour is among the
                // candidates, so a crate that was not drawn shows up as ground.
                var nearest = DemoScene.CrateColors.Append(DemoScene.GroundColor).MinBy(c => ChromaDistance(c, seen));
                Assert.True(nearest == expected, $"crate {i + 1} at {sp} shows {seen}, nearest colour {nearest}, expected {expected}");
            }

            var title = SceneObject.Find("Title")!.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(Count(px, title, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) > 200, "white title text on the panel");
            var label = SceneObject.Find("Label")!.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(Count(px, label, c => c.R < 0.25f && c.G < 0.25f && c.B < 0.25f) > 100, "dark label text on the button");
        });
    }

    /// <summary>
    /// Divides each colour by the sum of its channels, so lighting drops out: (0.8, 0.4, 0.2) and
    /// (0.4, 0.2, 0.1) are at distance 0. The lower limit on the sum keeps black from dividing by
    /// zero.
    /// </summary>
    private static float ChromaDistance(Color a, Color b)
    {
        static Vector3 N(Color c) { var v = new Vector3(c.R, c.G, c.B); return v / MathF.Max(v.X + v.Y + v.Z, 1e-3f); }
        return Vector3.Distance(N(a), N(b));
    }

    /// <summary>
    /// Walks the rectangle with its right and bottom edges left out and skips pixels outside the
    /// frame, so a panel partly off screen does not break the index.
    /// </summary>
    private static int Count(Color[] px, Rect r, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (x >= 0 && y >= 0 && x < W && y < H && test(px[y * W + x])) n++;
        return n;
    }

    /// <summary>
    /// The UI is drawn after the scene so that it lies on top. The pixels are read before
    /// EndDrawing, which swaps the buffers.
    /// </summary>
    private static Color[] Frame(World world, SceneRenderer scene, UiRenderer ui)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        scene.Render(world, W, H);
        ui.Draw(world, W, H);
        var pixels = ScreenGrab.Read(W, H);
        Raylib_cs.Raylib.EndDrawing();
        return pixels;
    }
}
