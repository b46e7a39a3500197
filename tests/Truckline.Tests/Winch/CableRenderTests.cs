/*
 * Draws a winch rig in a real window and reads the pixels back to see whether the cable appears
 * where it should. The test dresses the truck, the post and the cable in plain coloured boxes,
 * hooks the cable to the post and hands the rest to a local Check. Check steps the world, renders
 * one frame and projects points of the line from the winch to its end onto the screen. It runs
 * once after hooking and again after the winch has pulled the truck closer.
 */
using System.Numerics;
using Truckline.Engine.Physics;
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Rendering;
using Truckline.Tests.Support;
using Color = Truckline.Engine.Color;
using Material = Truckline.Engine.Rendering.Material;

namespace Truckline.Tests.Winch;

[Collection(WindowCollection.Name)]
public sealed class CableRenderTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    /// <summary>
    /// Green and blue are capped as well, so a bright grey or white surface does not pass for red.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.45f && c.G < 0.3f && c.B < 0.3f;

    [Fact]
    public void The_cable_is_drawn_from_the_truck_to_the_post_and_follows_the_truck()
    {
        fixture.Run(() =>
        {
            using var f = new WinchRigFixture(cableThickness: 0.15f);
            var render = f.World.GetSystem<RenderSystem>();
            render.AmbientColor = new Color(0.5f, 0.5f, 0.5f);
            var cam = new SceneObject(f.World, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(9f, 5f, 4f);
            var camera = cam.AddComponent<Camera>();
            cam.Transform.LookAt(new Vector3(0f, 1f, 8f));
            new SceneObject(f.World, "Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, 30f, 0f);
            Show(f.Truck.SceneObject, MeshBuilder.Box(WinchRigFixture.TruckSize), new Color(0.2f, 0.3f, 0.8f));
            var post = f.AddPost(16f);
            Show(post, MeshBuilder.Box(new Vector3(0.6f, 3f, 0.6f)), new Color(0.45f, 0.3f, 0.15f));
            // Painted red to be found: the cable's own steel is too dark to tell from a shadow.
            var cable = f.Winch.cable!.GetComponent<MeshRenderer>()!;
            cable.Mesh = MeshBuilder.Box(new Vector3(0.15f, 0.15f, 1f));
            cable.Material = new Material(new Color(0.95f, 0.05f, 0.05f));
            f.Host.RunSeconds(0.3f);
            f.Winch.SetPoint(new Vector3(0f, 1.2f, 16f), Layers.Mask(Layers.WinchAnchor));
            // Check measures along the line to the winch's end, so the hook must have taken hold
            // first.
            Assert.True(f.Winch.connected);
            using var renderer = new SceneRenderer();

            void Check()
            {
                f.Host.Step();
                Raylib_cs.Raylib.BeginDrawing();
                renderer.Render(f.World, W, H);
                // The pixels are read before EndDrawing, which swaps the buffers and ends the
                // frame.
                var px = ScreenGrab.Read(W, H);
                Raylib_cs.Raylib.EndDrawing();
                // Both ends are read after the step that was just drawn, so the line matches the
                // picture.
                var a = f.Start;
                var b = f.Winch.EndPosition;
                int red = 0;
                // The fractions stay clear of 0 and 1, where the truck and the post could hide the
                // cable.
                foreach (float k in new[] { 0.15f, 0.3f, 0.5f, 0.7f, 0.85f })
                {
                    var p = camera.WorldToScreenPoint(Vector3.Lerp(a, b, k));
                    if (Near(px, p.X, p.Y, 2, IsRed)) red++;
                }
                Assert.True(red == 5, $"the cable showed at {red} of 5 points between {a} and {b}");
                // Beside the line, and past the anchor, there is no cable.
                var mid = camera.WorldToScreenPoint(Vector3.Lerp(a, b, 0.5f));
                // Screen y grows downwards, so subtracting 40 looks above the cable.
                Assert.False(Near(px, mid.X, mid.Y - 40f, 3, IsRed), "red well above the cable");
                var beyond = camera.WorldToScreenPoint(b + Vector3.Normalize(b - a) * 2f);
                Assert.False(Near(px, beyond.X, beyond.Y, 3, IsRed), "the cable runs on past the post");
            }

            Check();
            f.Winch.pullForce = 12000f;
            f.Winch.joltImpulse = 0f;
            f.Winch.buttonPressed = true;
            f.Host.RunSeconds(1.5f);
            // Shows that the winch has moved towards the post at z = 16, so the second Check looks
            // at a cable in a new place.
            Assert.True(f.Start.Z > 4f, "the truck came closer");
            Check();
        });
    }

    private static void Show(SceneObject o, Truckline.Engine.Rendering.Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
    }

    /// <summary>
    /// Searches a square around the point and stops at the first match; a radius of 2 covers 25
    /// pixels, which takes up rounding in the projection. Pixels are stored row by row. Clamping
    /// keeps the index in range, so a point off the screen is judged by the pixels at its border.
    /// </summary>
    private static bool Near(Color[] px, float x, float y, int radius, Func<Color, bool> test)
    {
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                int xi = Math.Clamp((int)x + dx, 0, W - 1), yi = Math.Clamp((int)y + dy, 0, H - 1);
                if (test(px[yi * W + xi])) return true;
            }
        return false;
    }
}
