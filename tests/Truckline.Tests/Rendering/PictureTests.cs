/*
 * Checks that a camera with a target texture draws only into that texture, and only when asked.
 * World builds a plain scene, Frame steps it once with the renderer attached and returns the
 * screen pixels, and MaxDifference compares two such screens. Each test takes a reference screen
 * first, adds the studio, requests a picture, and then checks both that the screen stayed the same
 * and that the texture holds the subject on a transparent background. The bodies run through the
 * shared window fixture, since they draw with Raylib.
 */
using System.Numerics;
using Truckline.Content.Parts;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Rendering;
using Truckline.Tests.Support;
using Truckline.Game.Garage;
using Color = Truckline.Engine.Color;
using Material = Truckline.Engine.Rendering.Material;

namespace Truckline.Tests.Rendering;

/// <summary>Cameras that draw into a texture: the studio pass, and the part pictures it makes.</summary>
[Collection(WindowCollection.Name)]
public sealed class PictureTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    private static readonly Color Red = new(0.9f, 0.05f, 0.05f);

    /// <summary>Green ground, a sun that gives no light, and a main camera 2 up looking along +z at the origin.</summary>
    private static (HeadlessHost Host, Camera Main) World()
    {
        // The caller receives the host and has to dispose it; both tests do so with a using
        // declaration.
        var host = new HeadlessHost();
        var render = host.World.GetSystem<RenderSystem>();
        render.AmbientColor = new Color(0.4f, 0.4f, 0.4f);
        var cam = new SceneObject(host.World, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.Transform.EulerAngles = new Vector3(5, 0, 0);
        var main = cam.AddComponent<Camera>();
        // The main view is lit by the ambient colour alone, so light leaking in from a studio
        // would show in the screen comparison.
        new SceneObject(host.World, "Sun").AddComponent<Light>().Intensity = 0f;
        var ground = new SceneObject(host.World, "Ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshBuilder.Plane(400, 400);
        ground.Material = new Material(new Color(0.2f, 0.7f, 0.2f));
        return (host, main);
    }

    /// <summary>Steps one frame with the renderer attached and returns the screen as it was drawn.</summary>
    private static Color[] Frame(HeadlessHost host, SceneRenderer renderer)
    {
        Color[] screen = [];
        // The callback is run by host.Step, between BeginDrawing and EndDrawing, and reads the
        // pixels right after rendering. Reading after EndDrawing would come too late, as that call
        // swaps the buffers. Each call installs a new callback that fills its own local array.
        host.World.Render = () =>
        {
            renderer.Render(host.World, W, H);
            screen = ScreenGrab.Read(W, H);
        };
        Raylib_cs.Raylib.BeginDrawing();
        host.Step();
        Raylib_cs.Raylib.EndDrawing();
        return screen;
    }

    /// <summary>
    /// Returns the largest gap in any one colour channel, looking at every third pixel and ignoring
    /// alpha. The arrays must come from screens of the same size.
    /// </summary>
    private static float MaxDifference(Color[] a, Color[] b)
    {
        float d = 0f;
        for (int i = 0; i < a.Length; i += 3)
            d = MathF.Max(d, MathF.Max(MathF.Abs(a[i].R - b[i].R), MathF.Max(MathF.Abs(a[i].G - b[i].G), MathF.Abs(a[i].B - b[i].B))));
        return d;
    }

    [Fact]
    public void A_studio_camera_draws_its_layer_into_its_texture_once_right_way_up_and_the_screen_never_sees_it()
        => fixture.Run(() =>
        {
            var (host, main) = World();
            using var _ = host;
            // Declared after the host, so it is disposed first, while the world it drew still
            // exists.
            using var renderer = new SceneRenderer();
            var before = Frame(host, renderer);

            // A red box in plain view of the main camera, and a studio light that would flood
            // the screen with blue if the main view took it.
            var box = new SceneObject(host.World, "Posed box") { Layer = Layers.Studio };
            box.Transform.Position = new Vector3(0, 2, 0);
            var mr = box.AddComponent<MeshRenderer>();
            mr.Mesh = MeshBuilder.Box(0.6f);
            mr.Material = new Material(Red) { Specular = 0f };
            var lamp = new SceneObject(host.World, "Studio light") { Layer = Layers.Studio };
            var light = lamp.AddComponent<Light>();
            light.Color = new Color(0.3f, 0.3f, 1f);
            light.Intensity = 3f;
            lamp.Transform.EulerAngles = new Vector3(40, 0, 0);

            // Seen from below and to the right, the box sits in the picture's upper left.
            var eye = new SceneObject(host.World, "Studio camera") { Layer = Layers.Studio };
            eye.Transform.Position = new Vector3(0.7f, 1.5f, -4f);
            var studio = eye.AddComponent<Camera>();
            // Restricts the camera to the studio layer, which keeps the green ground out of the
            // picture.
            studio.CullingMask = Layers.Mask(Layers.Studio);
            studio.FieldOfView = 30f;
            studio.ClearFlags = CameraClearFlags.SolidColor;
            // Zero alpha lets the corner checks below tell untouched background from anything
            // drawn.
            studio.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            var picture = new Texture("picture", 64, 48);
            studio.TargetTexture = picture;
            // The studio camera carries no tag, so adding it must not displace the tagged one.
            Assert.Same(main, Camera.Main);

            var idle = Frame(host, renderer);
            // Having a target texture is not enough: without a request nothing is drawn and the
            // version stays at 0.
            Assert.Equal(0, picture.Version);
            Assert.Equal(0, renderer.Pictures);

            // Asks for a single picture; the next frame draws it, clears the request and raises
            // the texture's version to 1.
            studio.RenderOnce();
            var during = Frame(host, renderer);
            Assert.False(studio.RenderRequested);
            Assert.Equal(1, picture.Version);
            Assert.True(MaxDifference(before, idle) < 0.02f && MaxDifference(before, during) < 0.02f,
                "the screen should look the same with the studio and its light as without them");

            var shown = studio.WorldToViewportPoint(box.Transform.Position);
            // Viewport coordinates run from 0 to 1 with y growing downward, matching the pixel
            // rows. The box lies 0.5 above the eye at depth 4, so with a 30 degree field its y is
            // about 0.27, or row 12 of 48. In an upside-down picture it would sit near row 35 and
            // this pixel would be empty.
            var c = picture.GetPixel((int)(shown.X * 64), (int)(shown.Y * 48));
            Assert.True(shown.X < 0.5f && shown.Y < 0.5f, $"the box should project to the upper left, was {shown}");
            Assert.True(c.A > 0.99f && c.R > 0.5f && c.R > c.G + 0.3f, $"the box's pixel should be opaque red, was {c}");
            foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 47), (63, 47) })
                Assert.Equal(0f, picture.GetPixel(x, y).A);

            // A further frame without a new request must leave both the count and the version at
            // 1.
            Frame(host, renderer);
            Assert.Equal(1, renderer.Pictures);
            Assert.Equal(1, picture.Version);
        });

    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    public void A_part_picture_shows_the_lit_part_on_a_transparent_background_and_nothing_of_it_on_screen(int kind, int id)
        => fixture.Run(() =>
        {
            var (host, _) = World();
            using var __ = host;
            host.World.Prefs = new Truckline.Engine.Storage.PreferenceStore();
            // The studio stands right in front of the main camera: only its layer keeps it off screen.
            var studio = new SceneObject(host.World, "Part Pictures").AddComponent<PartPictures>();
            studio.inventoryItemCar = PartModels.Library();
            studio.Transform.Position = new Vector3(0, 1.5f, -6f);
            using var renderer = new SceneRenderer();
            var before = Frame(host, renderer);

            // Get hands out the texture before it has been drawn; the next frame fills it and
            // empties the waiting list, so pixels may only be read after that.
            var picture = PartPictures.Get(kind, id)!;
            var during = Frame(host, renderer);
            Assert.Equal(1, renderer.Pictures);
            Assert.Equal(0, studio.Waiting);
            Assert.True(MaxDifference(before, during) < 0.02f, "the posed part should not show on screen");

            foreach (var (x, y) in new[] { (0, 0), (PartPictures.Width - 1, 0), (0, PartPictures.Height - 1), (PartPictures.Width - 1, PartPictures.Height - 1) })
                Assert.Equal(0f, picture.GetPixel(x, y).A);
            int opaque = 0, lit = 0, centre = 0;
            for (int y = 0; y < PartPictures.Height; y++)
                for (int x = 0; x < PartPictures.Width; x++)
                {
                    var c = picture.GetPixel(x, y);
                    // Pixels that are partly transparent, such as smoothed edges, count neither as
                    // part nor as background.
                    if (c.A < 0.99f) continue;
                    opaque++;
                    // Takes the brightest channel, so a strongly coloured part counts as lit even
                    // when its other channels are dark.
                    if (MathF.Max(c.R, MathF.Max(c.G, c.B)) > 0.25f) lit++;
                    // Covers the middle third of the picture in each direction, a sixth to either
                    // side of the centre.
                    if (Math.Abs(x - PartPictures.Width / 2) < PartPictures.Width / 6 && Math.Abs(y - PartPictures.Height / 2) < PartPictures.Height / 6) centre++;
                }
            int all = PartPictures.Width * PartPictures.Height;
            // A snorkel is a tall thin pipe and covers a fifteenth of its picture; a tyre is nearly black.
            Assert.True(opaque > all / 20, $"the part should fill a good share of the picture, covered {opaque} of {all} pixels");
            Assert.True(lit > opaque / 5, $"the part should be lit, {lit} of its {opaque} pixels were bright");
            Assert.True(centre > 0, "the part should sit in the middle of the picture");
        });
}
