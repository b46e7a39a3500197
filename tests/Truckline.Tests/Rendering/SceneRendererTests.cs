/*
 * Draws small scenes in a real window, reads the pixels back and checks what SceneRenderer put on
 * the screen, along with its counters for draws, uploads, shadows and compiled programs. A typical
 * test builds a Scene, adds boxes or planes, calls Frame for one or more pictures, then uses the
 * camera's WorldToScreenPoint and At to look up the pixel where a world point should appear.
 * Colours are judged with tolerances through IsRed, Luma and Distance, because shading shifts the
 * exact values. Tests that change a scene between frames keep the same renderer, so they also
 * cover what it carries over from one frame to the next.
 */
using System.Numerics;
using Raylib_cs;
using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Rendering;
using Truckline.Tests.Support;
using Color = Truckline.Engine.Color;
using Material = Truckline.Engine.Rendering.Material;
using Mesh = Truckline.Engine.Rendering.Mesh;

namespace Truckline.Tests.Rendering;

/// <summary>
/// The collection shares one WindowFixture among its tests, and xUnit does not run tests of one
/// collection in parallel, so they take turns with the window. Each test that draws passes its
/// whole body to fixture.Run; only the pure matrix test of ShadowMap.Still goes without it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneRendererTests(WindowFixture fixture)
{
    /// <summary>
    /// These must match the fixture's window: they size the viewport, the read-back and the row
    /// stride that At uses to index pixels.
    /// </summary>
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    /// <summary>
    /// Each channel of Zenith is lower than the same channel of Horizon. The sky test relies on
    /// that when it passes them as the low and high ends of a range.
    /// </summary>
    private static readonly Color Zenith = new(0.1f, 0.3f, 0.9f);
    private static readonly Color Horizon = new(0.6f, 0.75f, 0.95f);
    /// <summary>
    /// Green leads red and blue by 0.5 here, which leaves room for shading before the 0.15 margin
    /// of the ground check is lost.
    /// </summary>
    private static readonly Color Grass = new(0.2f, 0.7f, 0.2f);
    private static readonly Color Red = new(0.9f, 0.05f, 0.05f);

    /// <summary>Sky, green ground, a sun, and a camera 2 units up looking along +z.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Set by its initialiser, so the world already exists when the constructor body asks it
        /// for the render system.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly Light Sun;
        public readonly RenderSystem Render;

        /// <summary>
        /// Angles are in degrees. A positive camera pitch looks down, and a sun pitch of 90 shines
        /// straight down. The ground is itself a MeshRenderer, so it adds one to the renderer and
        /// mesh counts that tests compare.
        /// </summary>
        public Scene(Vector3 cameraPosition, Vector3 cameraEuler, Vector3 sunEuler)
        {
            Render = Host.World.GetSystem<RenderSystem>();
            Render.SkyZenithColor = Zenith;
            Render.SkyHorizonColor = Horizon;
            Render.AmbientColor = new Color(0.4f, 0.4f, 0.4f);
            var cam = new SceneObject(Host.World, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = cameraPosition;
            cam.Transform.EulerAngles = cameraEuler;
            Camera = cam.AddComponent<Camera>();
            var sun = new SceneObject(Host.World, "Sun");
            sun.Transform.EulerAngles = sunEuler;
            Sun = sun.AddComponent<Light>();
            Add("Ground", MeshBuilder.Plane(400, 400), new Material(Grass), Vector3.Zero);
        }

        /// <summary>
        /// Returns the component rather than the object, so a test can move it, give it a far or
        /// shadow mesh, or destroy it later. Mesh and material are assigned as passed, and some
        /// tests hand the same one to two renderers on purpose.
        /// </summary>
        public MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position)
        {
            var o = new SceneObject(Host.World, name);
            o.Transform.Position = position;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            return r;
        }

        /// <summary>
        /// Tests declare the scene before the renderer, and using declarations dispose in reverse
        /// order, so the renderer goes first while the host is still alive.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// With the camera 2 units up and pitched down 5 degrees, the middle of the view meets the
    /// ground about 2 / tan 5° = 23 units ahead, near z = 13. Sky fills the top of the picture and
    /// ground the bottom.
    /// </summary>
    private static Scene Default() => new(new Vector3(0, 2, -10), new Vector3(5, 0, 0), new Vector3(50, 30, 0));

    /// <summary>Renders one frame and reads it back, rows from the top.</summary>
    private static Color[] Frame(SceneRenderer renderer, World world, int frames = 1)
    {
        // This blank array is returned only when frames is 0; otherwise the last pass replaces it.
        Color[] pixels = new Color[W * H];
        for (int f = 0; f < frames; f++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            renderer.Render(world, W, H);
            // The read has to come before EndDrawing, which swaps the buffers, after which the
            // finished picture can no longer be counted on in the back buffer. Only the last frame
            // is read, so a run of 1000 frames costs one read-back.
            if (f == frames - 1) pixels = ScreenGrab.Read(W, H);
            Raylib_cs.Raylib.EndDrawing();
        }
        return pixels;
    }

    /// <summary>
    /// Fractions are cut off and positions outside the picture are clamped to its edge, so x = -3
    /// reads column 0 and x = W + 5 reads column W - 1. A point that projects off screen therefore
    /// gives an edge pixel instead of an exception; choose test points that are in view.
    /// </summary>
    private static Color At(Color[] px, float x, float y) => px[Math.Clamp((int)y, 0, H - 1) * W + Math.Clamp((int)x, 0, W - 1)];

    /// <summary>
    /// Straight-line distance in RGB with alpha ignored, from 0 to about 1.73 between black and
    /// white. At the 0.02 limit used for matching pictures, one channel may be off by 5/255
    /// (0.0196) but not by 6/255 (0.0235).
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Loose enough for a shaded face: Red at 60% brightness has R = 0.54 and still passes, while
    /// at half, exactly 0.45, it fails. The limits on G and B keep out white, yellow, sky and
    /// grass.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.45f && c.G < 0.3f && c.B < 0.3f;

    /// <summary>
    /// The weights are those of Rec. 601 and add up to 1, so white gives 1. Shadow tests compare
    /// two of these as a ratio, such as below 0.7 of the open ground.
    /// </summary>
    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [Fact]
    public void Sky_above_ground_below_and_the_box_at_its_projected_centre()
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            // An edge of 2 centred at y = 1 puts the underside exactly on the ground.
            var box = scene.Add("Box", MeshBuilder.Box(2f), new Material(Red), new Vector3(0, 1, 0));
            using var renderer = new SceneRenderer();
            var px = Frame(renderer, scene.Host.World);

            var top = At(px, W / 2, 10);
            // The test does not fix where in the gradient row 10 falls, so any mix of the two sky
            // colours passes, with 0.03 of slack at either end.
            Assert.InRange(top.R, Zenith.R - 0.03f, Horizon.R + 0.03f);
            Assert.InRange(top.G, Zenith.G - 0.03f, Horizon.G + 0.03f);
            Assert.InRange(top.B, Zenith.B - 0.03f, Horizon.B + 0.03f);

            var bottom = At(px, W / 2, H - 10);
            Assert.True(bottom.G > bottom.R + 0.15f && bottom.G > bottom.B + 0.15f, $"the ground should be green, was {bottom}");

            // The projected point goes straight into At, so this also checks that the camera's
            // screen coordinates count from the top left, as the pixel rows do.
            var centre = scene.Camera.WorldToScreenPoint(box.Transform.Position);
            Assert.True(IsRed(At(px, centre.X, centre.Y)), $"the box centre at {centre} was {At(px, centre.X, centre.Y)}");
            // Taking one off for the ground leaves the box, so two renderers were drawn in all.
            Assert.Equal(1, renderer.DrawnRenderers - 1);
        });
    }

    [Fact]
    public void Every_renderers_meshes_are_uploaded_before_they_are_first_seen_and_kept_while_a_renderer_holds_them()
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            // Behind the camera: never drawn in this test, so only the preparation uploads it.
            var behind = scene.Add("Behind", MeshBuilder.Box(1f), new Material(Red), new Vector3(0, 1, -40));
            var gone = scene.Add("Gone", MeshBuilder.Sphere(1f, 8, 6), new Material(Red), new Vector3(3, 1, -40));
            // Its far look too, which a race first shows when the camera pulls away.
            behind.FarMesh = MeshBuilder.Box(1f);
            behind.FarApparentSize = 0.01f;
            using var renderer = new SceneRenderer();
            Frame(renderer, scene.Host.World);
            // Only the ground is in view; both red objects stand at z = -40, behind the camera at
            // z = -10.
            Assert.Equal(1, renderer.DrawnRenderers);
            // The four are the ground, the box, its far mesh and the sphere. Three of them were
            // uploaded without being drawn.
            Assert.Equal(4, renderer.UploadedMeshes);

            SceneObject.Destroy(gone.SceneObject);
            scene.Host.RunFrames(1);
            // Long enough for anything undrawn to be released: the held meshes stay, the dropped one goes.
            Frame(renderer, scene.Host.World, 1000);
            // Only the sphere's mesh has gone. The box's near and far meshes went undrawn for the
            // same 1000 frames but are still held by a renderer.
            Assert.Equal(3, renderer.UploadedMeshes);
            Assert.NotNull(behind.Mesh);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ground_marked_to_draw_last_goes_in_after_everything_nearer(bool redLast)
    {
        fixture.Run(() =>
        {
            // Two copies of one plane in one place: at equal depth the one drawn later shows, and
            // at equal distance only the flag decides which that is.
            using var scene = Default();
            // Both renderers share this mesh and the same position, so their depths come out
            // identical and neither can win by being nearer.
            var plane = MeshBuilder.Plane(6f, 6f);
            // Exactly one copy carries the flag in either case. Green is added first both times,
            // so if the order of adding decided the result, one of the two cases would fail.
            var green = new Material(Grass) { DrawLast = !redLast };
            var red = new Material(Red) { DrawLast = redLast };
            scene.Add("Green copy", plane, green, new Vector3(0, 0.5f, 0));
            scene.Add("Red copy", plane, red, new Vector3(0, 0.5f, 0));
            using var renderer = new SceneRenderer();
            var at = scene.Camera.WorldToScreenPoint(new Vector3(0, 0.5f, 0));
            var px = Frame(renderer, scene.Host.World);
            var seen = At(px, at.X, at.Y);
            Assert.True(IsRed(seen) == redLast, $"the plane's centre was {seen}");
        });
    }

    /// <summary>
    /// Guards against a mirrored picture: with the camera looking along +z, world +x has to land on
    /// the right. The box is placed at x = 4 and then at x = -4, and the mean column of its red
    /// pixels is compared with the middle of the screen.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_box_to_the_camera_right_shows_on_the_right_half(float side)
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            var box = scene.Add("Box", MeshBuilder.Box(1.5f), new Material(Red), new Vector3(side * 4f, 1f, 2f));
            using var renderer = new SceneRenderer();
            var px = Frame(renderer, scene.Host.World);

            double sumX = 0;
            int n = 0;
            // Every second pixel in both directions is enough for a mean, so a count of 100 stands
            // for roughly 400 red pixels.
            for (int y = 0; y < H; y += 2)
                for (int x = 0; x < W; x += 2)
                    if (IsRed(px[y * W + x])) { sumX += x; n++; }
            // Also protects the division below: with no red pixels the mean would be NaN.
            Assert.True(n > 100, "the box should be visible");
            double meanX = sumX / n;
            if (side > 0) Assert.True(meanX > W / 2 + 100, $"the box drew at x={meanX}, not on the right");
            else Assert.True(meanX < W / 2 - 100, $"the box drew at x={meanX}, not on the left");
            var projected = scene.Camera.WorldToScreenPoint(box.Transform.Position);
            // Perspective shows one side face, so the red area's middle sits a little off the centre's projection.
            Assert.Equal(projected.X, meanX, 30.0);
        });
    }

    /// <summary>
    /// The linear case has density 0 because it works from FogStart and FogEnd. The boxes' centres
    /// are about 15 and 214 units from the camera. By the usual formulas the far one is fogged to
    /// roughly 0.71, 0.88 and 0.95 in the three cases, the near one to 0.14 at most.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0f)]
    [InlineData(FogMode.Exponential, 0.01f)]
    [InlineData(FogMode.ExponentialSquared, 0.008f)]
    public void Fog_pulls_distant_objects_toward_the_fog_colour(FogMode mode, float density)
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            var fog = new Color(0.85f, 0.2f, 0.85f);
            scene.Render.Fog = true;
            scene.Render.FogMode = mode;
            scene.Render.FogDensity = density;
            scene.Render.FogColor = fog;
            scene.Render.FogStart = 5f;
            scene.Render.FogEnd = 300f;
            // Both boxes share one material, so their difference in colour does not come from
            // different surfaces.
            var material = new Material(Red);
            var near = scene.Add("Near", MeshBuilder.Box(2f), material, new Vector3(-3, 1, 5));
            var far = scene.Add("Far", MeshBuilder.Box(30f), material, new Vector3(40, 15, 200));
            using var renderer = new SceneRenderer();
            var px = Frame(renderer, scene.Host.World);

            var nearPx = scene.Camera.WorldToScreenPoint(near.Transform.Position);
            var farPx = scene.Camera.WorldToScreenPoint(far.Transform.Position);
            float dNear = Distance(At(px, nearPx.X, nearPx.Y), fog);
            float dFar = Distance(At(px, farPx.X, farPx.Y), fog);
            Assert.True(dFar < dNear - 0.2f, $"far box is {dFar} from the fog colour, near one {dNear}");
        });
    }

    [Fact]
    public void Shadows_darken_the_ground_under_a_box_on_high_only()
    {
        fixture.Run(() =>
        {
            // With the sun straight overhead, the shadow of the box lies right below it, 0.75 to
            // each side of the origin. The box hangs at y = 3 so that the camera, looking down
            // from y = 6, sees that ground beneath it instead of the box.
            using var scene = new Scene(new Vector3(0, 6, -8), new Vector3(30, 0, 0), new Vector3(90, 0, 0));
            scene.Add("Box", MeshBuilder.Box(1.5f), new Material(Red), new Vector3(0, 3, 0));
            using var renderer = new SceneRenderer();
            var under = scene.Camera.WorldToScreenPoint(new Vector3(0, 0, 0));
            var open = scene.Camera.WorldToScreenPoint(new Vector3(4, 0, 0));

            // Level 2 draws shadows and level 0 does not. One renderer takes both frames, so the
            // second also shows that ShadowCasters drops back to 0 instead of keeping the earlier
            // count.
            scene.Render.QualityLevelIndex = 2;
            var high = Frame(renderer, scene.Host.World);
            Assert.True(renderer.ShadowCasters >= 1);
            scene.Render.QualityLevelIndex = 0;
            var low = Frame(renderer, scene.Host.World);
            Assert.Equal(0, renderer.ShadowCasters);

            float highUnder = Luma(At(high, under.X, under.Y)), highOpen = Luma(At(high, open.X, open.Y));
            float lowUnder = Luma(At(low, under.X, under.Y)), lowOpen = Luma(At(low, open.X, open.Y));
            Assert.True(highUnder < highOpen * 0.7f, $"on High the ground under the box ({highUnder}) should be darker than in the open ({highOpen})");
            // Without a shadow the two ground points match. The next check compares open ground
            // across the levels, so the darkening on High is down to the shadow and not to a
            // change in overall lighting.
            Assert.Equal(lowOpen, lowUnder, 0.03f);
            Assert.Equal(highOpen, lowOpen, 0.03f);
        });
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    public void A_caster_behind_the_camera_shadows_the_view_only_when_the_sun_throws_it_there(float sunYaw, bool shadowInView)
    {
        fixture.Run(() =>
        {
            // The camera looks down the +z axis; a tall pillar stands behind it, out of sight.
            using var scene = new Scene(new Vector3(0, 6, -8), new Vector3(30, 0, 0), new Vector3(30, sunYaw, 0));
            using var renderer = new SceneRenderer();
            scene.Render.QualityLevelIndex = 2;
            var inShadowPath = scene.Camera.WorldToScreenPoint(new Vector3(0, 0, -2));
            var before = Luma(At(Frame(renderer, scene.Host.World), inShadowPath.X, inShadowPath.Y));
            // Taken as a baseline, so the test does not depend on whether the ground counts as a
            // caster.
            int withoutPillar = renderer.ShadowCasters;

            scene.Add("Pillar", MeshBuilder.Box(new Vector3(1.5f, 10f, 1.5f)), new Material(Red), new Vector3(0, 5, -16));
            var after = Luma(At(Frame(renderer, scene.Host.World), inShadowPath.X, inShadowPath.Y));
            if (shadowInView)
            {
                Assert.Equal(withoutPillar + 1, renderer.ShadowCasters);
                Assert.True(after < before * 0.7f, $"the pillar's shadow should reach the ground in view ({after} against {before} without it)");
            }
            else
            {
                // A caster whose shadow cannot reach the view is left out of the count altogether,
                // not merely drawn without effect.
                Assert.Equal(withoutPillar, renderer.ShadowCasters);
                Assert.Equal(before, after, 0.01f);
            }
        });
    }

    [Fact]
    public void A_shadow_map_is_kept_while_nothing_moves_and_redrawn_when_a_caster_does()
    {
        fixture.Run(() =>
        {
            using var scene = new Scene(new Vector3(0, 6, -8), new Vector3(30, 0, 0), new Vector3(90, 0, 0));
            var box = scene.Add("Box", MeshBuilder.Box(1.5f), new Material(Red), new Vector3(0, 3, 0));
            using var renderer = new SceneRenderer();
            // The two spots are 3 units apart and the shadow reaches only 0.75 from its centre, so
            // it cannot touch both at once.
            var first = scene.Camera.WorldToScreenPoint(new Vector3(0, 0, 0));
            var second = scene.Camera.WorldToScreenPoint(new Vector3(3, 0, 0));
            Frame(renderer, scene.Host.World);
            Assert.Equal(1, renderer.ShadowMapsDrawn);

            // Set to the pose it already has, as some behaviours do every frame: the map stays.
            box.Transform.Position = new Vector3(0, 3, 0);
            var kept = Frame(renderer, scene.Host.World);
            // ShadowMapsDrawn covers the latest frame only: 1 when the map is first drawn, 0 when
            // it is reused, 1 again after the move.
            Assert.Equal(0, renderer.ShadowMapsDrawn);

            box.Transform.Position = new Vector3(3, 3, 0);
            var moved = Frame(renderer, scene.Host.World);
            Assert.Equal(1, renderer.ShadowMapsDrawn);
            // The counter alone would not show a stale map, so the pixels are compared before and
            // after the move, in opposite directions.
            Assert.True(Luma(At(kept, first.X, first.Y)) < Luma(At(kept, second.X, second.Y)) * 0.7f, "before the move the shadow lies under the first spot");
            Assert.True(Luma(At(moved, second.X, second.Y)) < Luma(At(moved, first.X, first.Y)) * 0.7f, "after the move the shadow follows the box");
        });
    }

    [Fact]
    public void A_shadow_map_drawn_ahead_of_the_frame_shows_the_casters_where_they_are_now()
    {
        fixture.Run(() =>
        {
            using var scene = new Scene(new Vector3(0, 6, -8), new Vector3(30, 0, 0), new Vector3(90, 0, 0));
            var box = scene.Add("Box", MeshBuilder.Box(1.5f), new Material(Red), new Vector3(0, 3, 0));
            scene.Render.QualityLevelIndex = 2;
            // The first renderer draws its shadows ahead of the frame. The second never calls
            // RenderShadows, so its shadows come from Render itself and its picture serves as the
            // reference.
            using var ahead = new SceneRenderer();
            using var inFrame = new SceneRenderer();
            // Gives this renderer a map with the box at x = 0. If the later call kept that map,
            // the shadow would show in the old place.
            Frame(ahead, scene.Host.World);

            // The host's order: shadows first, then the screen is cleared and the frame drawn.
            box.Transform.Position = new Vector3(3, 3, 0);
            Raylib_cs.Raylib.BeginDrawing();
            Assert.True(ahead.RenderShadows(scene.Host.World, W, H));
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            ahead.Render(scene.Host.World, W, H);
            var drawnAhead = ScreenGrab.Read(W, H);
            Raylib_cs.Raylib.EndDrawing();
            Assert.True(ahead.RenderedShadows);
            var drawnInFrame = Frame(inFrame, scene.Host.World);

            var now = scene.Camera.WorldToScreenPoint(new Vector3(3, 0, 0));
            var before = scene.Camera.WorldToScreenPoint(new Vector3(0, 0, 0));
            Assert.True(Luma(At(drawnAhead, now.X, now.Y)) < Luma(At(drawnAhead, before.X, before.Y)) * 0.7f, "the shadow lies under the box's new place");
            int differing = 0;
            for (int i = 0; i < drawnAhead.Length; i++)
                if (Distance(drawnAhead[i], drawnInFrame[i]) > 0.02f) differing++;
            // No pixel may differ beyond the tolerance, so drawing shadows early must leave no
            // trace in the rest of the picture either.
            Assert.Equal(0, differing);

            // Without shadows there is nothing to draw ahead, and the frame says so.
            scene.Render.QualityLevelIndex = 0;
            Raylib_cs.Raylib.BeginDrawing();
            Assert.False(ahead.RenderShadows(scene.Host.World, W, H));
            ahead.Render(scene.Host.World, W, H);
            Raylib_cs.Raylib.EndDrawing();
            Assert.False(ahead.RenderedShadows);
        });
    }

    [Theory]
    [InlineData(2, 5f)]  // offscreen, through the post pass
    [InlineData(0, 5f)]  // straight to the screen, under the viewport's scissor
    [InlineData(2, 40f)] // looking down: no sky at all
    public void A_ground_cover_leaves_the_picture_as_it_was(int quality, float pitch)
    {
        fixture.Run(() =>
        {
            // Both frames come from this camera and the same renderer, one without the cover and
            // one with it, so a differing pixel points to the cover.
            using var scene = new Scene(new Vector3(0, 2, -10), new Vector3(pitch, 0, 0), new Vector3(50, 30, 0));
            scene.Add("Box", MeshBuilder.Box(2f), new Material(Red), new Vector3(0, 1, 0));
            scene.Render.QualityLevelIndex = quality;
            using var renderer = new SceneRenderer();
            var open = Frame(renderer, scene.Host.World);

            // The component needs an object to sit on. This one is a hundredth of a unit wide and
            // 5 units below the ground, so its own red box does not show in the comparison.
            var cover = scene.Add("Cover", MeshBuilder.Box(0.01f), new Material(Red), new Vector3(0, -5, 0)).SceneObject.AddComponent<GroundCover>();
            // The rectangle from -200 to 200 matches the edges of the 400 by 400 ground, and
            // Lowest matches its height of 0.
            cover.Min = new Vector2(-200, -200);
            cover.Max = new Vector2(200, 200);
            cover.Lowest = 0f;
            var covered = Frame(renderer, scene.Host.World);

            int differing = 0;
            for (int i = 0; i < open.Length; i++)
                if (Distance(open[i], covered[i]) > 0.02f) differing++;
            Assert.Equal(0, differing);
            // Equal pictures could both be blank, so this asks for real sky near the top. Even
            // pure Zenith has a luma of about 0.31, just over the limit. The 40 degree case is
            // left out because it has no sky.
            if (pitch < 10f) Assert.True(Luma(At(covered, W / 2, 5)) > 0.3f, "the sky still shows at the top");
        });
    }

    [Theory]
    // A pose set again to within float noise is still; a hundredth of a unit is not, at a texel of 0.05.
    [InlineData(0f, 0f, true)]
    [InlineData(0.0000005f, 0f, true)]
    [InlineData(0.01f, 0f, false)]
    // A turn moves the far end of a long mesh further than its middle: 0.1 degrees at 10 units is 0.017.
    [InlineData(0f, 0.1f, false)]
    [InlineData(0f, 0.001f, true)]
    public void A_mesh_is_still_while_no_point_of_it_moves_past_the_tolerance(float shift, float turnDegrees, bool still)
    {
        // The box runs from x = 0 to x = 10, so its far end is 10 units from the point that the
        // rotation turns about.
        var local = new Bounds(new Vector3(5, 0, 0), new Vector3(10, 1, 1));
        var a = Matrix4x4.CreateTranslation(2, 1, 3);
        // System.Numerics applies the left matrix first, so the mesh turns about its own origin
        // and is then moved. Swapped, it would swing around the world origin.
        var b = Matrix4x4.CreateRotationY(turnDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(2 + shift, 1, 3);
        // The tolerance is an eighth of a texel, 0.00625. A shift of 0.01 exceeds it, as does a
        // turn of 0.1 degrees (0.017 at the far end), while 0.001 degrees moves that end only
        // 0.00017.
        Assert.Equal(still, ShadowMap.Still(a, b, local, 0.05f * 0.125f));
    }

    [Fact]
    public void A_shadow_stand_in_casts_in_place_of_the_mesh()
    {
        fixture.Run(() =>
        {
            // The sun straight overhead; the box's stand-in is a slab shifted three units to the side.
            using var scene = new Scene(new Vector3(0, 6, -8), new Vector3(30, 0, 0), new Vector3(90, 0, 0));
            var box = scene.Add("Box", MeshBuilder.Box(1.5f), new Material(Red), new Vector3(0, 3, 0));
            var slab = MeshBuilder.Box(new Vector3(1.5f, 0.2f, 1.5f));
            // Moving the vertices changes neither facing nor winding, so the slab's normals and
            // indices are used as they are.
            var shifted = new Mesh("Shifted slab")
            {
                Vertices = slab.Vertices.Select(v => v + new Vector3(3, 0, 0)).ToArray(),
                Normals = slab.Normals,
                Indices = slab.Indices,
            };
            box.ShadowMesh = shifted;
            using var renderer = new SceneRenderer();
            // The three spots are where the box itself would cast, where the slab should cast, and
            // lit ground for reference.
            var under = scene.Camera.WorldToScreenPoint(new Vector3(0, 0, 0));
            var standIn = scene.Camera.WorldToScreenPoint(new Vector3(3, 0, 0));
            var open = scene.Camera.WorldToScreenPoint(new Vector3(-3, 0, 0));
            var px = Frame(renderer, scene.Host.World);
            float lit = Luma(At(px, open.X, open.Y));
            Assert.True(Luma(At(px, standIn.X, standIn.Y)) < lit * 0.7f, "the stand-in's shadow should fall under it");
            Assert.Equal(lit, Luma(At(px, under.X, under.Y)), 0.03f);
        });
    }

    [Fact]
    public void A_double_sided_panel_casts_with_its_back_to_the_sun()
    {
        fixture.Run(() =>
        {
            using var scene = new Scene(new Vector3(0, 6, -8), new Vector3(30, 0, 0), new Vector3(90, 0, 0));
            // A plane faces up; turned over it shows the sun its back.
            var panel = scene.Add("Panel", MeshBuilder.Plane(3f, 3f), new Material(Red) { DoubleSided = true }, new Vector3(0, 2.5f, 0));
            panel.Transform.EulerAngles = new Vector3(180, 0, 0);
            using var renderer = new SceneRenderer();
            // The panel reaches 1.5 to each side, so this spot is well inside its shadow and x = 4
            // is well outside. From the camera the line to this spot passes in front of the panel,
            // so the ground is what gets sampled.
            var under = scene.Camera.WorldToScreenPoint(new Vector3(0, 0, -0.5f));
            var open = scene.Camera.WorldToScreenPoint(new Vector3(4, 0, -0.5f));
            var px = Frame(renderer, scene.Host.World);
            float shaded = Luma(At(px, under.X, under.Y)), lit = Luma(At(px, open.X, open.Y));
            Assert.True(shaded < lit * 0.7f, $"the ground under the panel ({shaded}) should be in its shadow, the open ground is {lit}");
        });
    }

    [Fact]
    public void Textures_show_their_pixels_and_unlit_surfaces_ignore_the_sun()
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            var blue = new Color(0.1f, 0.2f, 0.9f);
            // Two pixels without smoothing give a hard edge in the middle, so each half of the
            // card has one flat colour. Specular is set to 0 on the card so that a highlight
            // cannot wash it out.
            var halves = new Texture("Halves", 2, 1) { Smooth = false, Repeat = false };
            halves.SetPixel(0, 0, Red);
            halves.SetPixel(1, 0, blue);
            halves.Apply();
            var grey = new Color(0.5f, 0.5f, 0.5f);
            var card = scene.Add("Card", MeshBuilder.Box(new Vector3(4f, 2f, 0.1f)), new Material { Texture = halves, Specular = 0f }, new Vector3(0, 2, 4));
            var lamp = scene.Add("Lamp", MeshBuilder.Box(1f), new Material(grey) { Unlit = true }, new Vector3(-5, 2, 4));
            using var renderer = new SceneRenderer();
            var px = Frame(renderer, scene.Host.World);

            var c = card.Transform.Position;
            // One unit left of the centre is the middle of the left half of a card 4 wide. Its
            // front face is 0.05 nearer the camera than its centre, so an offset of 0.06 puts the
            // point just in front of that face.
            var left = At(px, scene.Camera.WorldToScreenPoint(c - new Vector3(1f, 0, 0.06f)).X, scene.Camera.WorldToScreenPoint(c).Y);
            var right = At(px, scene.Camera.WorldToScreenPoint(c + new Vector3(1f, 0, -0.06f)).X, scene.Camera.WorldToScreenPoint(c).Y);
            Assert.True(left.R > left.B + 0.2f && right.B > right.R + 0.2f, $"the card should show red on the left and blue on the right, was {left} and {right}");

            var l = scene.Camera.WorldToScreenPoint(lamp.Transform.Position - new Vector3(0, 0, 0.5f));
            var lit = At(px, l.X, l.Y);
            scene.Sun.Intensity = 0f;
            var dark = At(Frame(renderer, scene.Host.World), l.X, l.Y);
            // An unlit surface shows its own colour, 0.5 grey. The two checks after it compare the
            // same pixel with the sun at full and at zero intensity.
            Assert.Equal(grey.R, lit.R, 0.03f);
            Assert.Equal(lit.R, dark.R, 0.01f);
            Assert.Equal(lit.G, dark.G, 0.01f);
        });
    }

    [Fact]
    public void A_large_mesh_is_cut_into_chunks_that_tile_it_and_draws_without_gaps()
    {
        fixture.Run(() =>
        {
            var terrain = MeshBuilder.Plane(400, 400, 120, 120);
            // A separate upload, used only to inspect the chunks. Both objects are disposed at the
            // end of this block, and the renderer below uploads the terrain for itself.
            using (var scratch = new ScratchBuffers())
            using (var gpu = new GpuMesh())
            {
                gpu.Sync(terrain, scratch);
                Assert.True(gpu.Partitioned);
                Assert.InRange(gpu.ChunkCount, 64, 256);
                // Starts from the first chunk instead of an empty box, which could wrongly pull
                // the origin into the union.
                var union = gpu.ChunkBounds(0);
                for (int i = 1; i < gpu.ChunkCount; i++) union.Encapsulate(gpu.ChunkBounds(i));
                // The match is exact, with no tolerance: together the chunks reach the mesh's own
                // bounds and no further. Holes inside would not show here, which is what the pixel
                // check below is for.
                Assert.Equal(terrain.Bounds.Min, union.Min);
                Assert.Equal(terrain.Bounds.Max, union.Max);
            }

            // Standing on it, moved away from the origin, with the chunks behind culled: it still covers
            // every pixel of the near ground, whichever way the camera turns.
            using var scene = Default();
            scene.Camera.Transform.Position = new Vector3(180, 2, -40);
            var sand = new Color(0.85f, 0.7f, 0.3f);
            // Lies 0.02 above the green ground, so a missing chunk shows green. The terrain spans
            // x from -50 to 350 and z from -260 to 140, with the camera over it, so it surrounds
            // the view at each of the three yaws.
            scene.Add("Terrain", terrain, new Material(sand), new Vector3(150, 0.02f, -60));
            using var renderer = new SceneRenderer();
            foreach (float yaw in new[] { 0f, 100f, 225f })
            {
                scene.Camera.Transform.EulerAngles = new Vector3(25, yaw, 0);
                var px = Frame(renderer, scene.Host.World);
                int gaps = 0;
                for (int y = H * 3 / 4; y < H; y += 4)
                    for (int x = 0; x < W; x += 4)
                    {
                        var c = px[y * W + x];
                        // Sand leads blue by 0.55 in red and 0.4 in green. Grass fails on red,
                        // which is no higher than its blue, and the sky fails because blue is its
                        // strongest channel.
                        if (!(c.R > c.B + 0.2f && c.G > c.B + 0.2f)) gaps++;
                    }
                Assert.True(gaps == 0, $"{gaps} sampled pixels of the lower quarter showed something else than the terrain at yaw {yaw}");
            }
        });
    }

    /// <summary>
    /// At 6 units the ratio is 0.87 / 6 = 0.14, above the 0.1 limit, so the mesh itself shows. At
    /// 12 it is 0.07, so the far mesh takes over, or nothing is drawn if there is none.
    /// </summary>
    [Theory]
    // The cube's radius (its corner, 0.87) against its distance: a tenth of it switches at 8.7.
    [InlineData(6f, true, "near")]
    [InlineData(12f, true, "far")]
    [InlineData(12f, false, "none")]
    public void A_far_mesh_stands_in_once_the_renderer_looks_small(float distance, bool hasFarMesh, string shown)
    {
        fixture.Run(() =>
        {
            // The sun shines on the face the camera sees; the meshes bring their own colours.
            using var scene = new Scene(new Vector3(0, 1, 0), Vector3.Zero, new Vector3(50, 0, 0));
            var yellow = new Color(0.9f, 0.9f, 0.1f);
            // White material leaves the colours built into the meshes as they are, so red can only
            // mean the near mesh and yellow only the far one.
            var cube = scene.Add("Cube", MeshBuilder.Box(1f, Red), new Material(Color.White) { Specular = 0f }, new Vector3(0, 1, distance));
            cube.FarApparentSize = 0.1f;
            if (hasFarMesh) cube.FarMesh = MeshBuilder.Box(1f, yellow);
            using var renderer = new SceneRenderer();
            var p = scene.Camera.WorldToScreenPoint(cube.Transform.Position);
            var c = At(Frame(renderer, scene.Host.World), p.X, p.Y);
            bool isYellow = c.R > 0.45f && c.G > 0.45f && c.B < 0.3f;
            switch (shown)
            {
                case "near": Assert.True(IsRed(c), $"the mesh itself should show, was {c}"); break;
                case "far": Assert.True(isYellow, $"the far mesh should show, was {c}"); break;
                default:
                    Assert.False(IsRed(c) || isYellow, $"nothing should show, was {c}");
                    // A renderer dropped for looking small is counted as culled, just like one
                    // that is out of reach.
                    Assert.True(renderer.CulledRenderers >= 1);
                    break;
            }
        });
    }

    [Fact]
    public void Programs_for_everything_in_the_world_are_compiled_before_it_comes_into_view()
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            var checker = new Texture("Checker", 2, 2) { Smooth = false };
            checker.Apply();
            // Behind the camera: a textured board and an unlit lamp, and smoke yet to start.
            scene.Add("Board", MeshBuilder.Box(2f), new Material { Texture = checker }, new Vector3(0, 2, -20));
            scene.Add("Lamp", MeshBuilder.Box(1f), new Material(Red) { Unlit = true }, new Vector3(3, 2, -20));
            var smoke = new SceneObject(scene.Host.World, "Smoke");
            smoke.Transform.Position = new Vector3(0, 2, -20);
            smoke.AddComponent<ParticleSystem>().EmissionRate = 50f;
            // The smoke has to hold particles before the camera turns, since the host is not
            // stepped again after this.
            scene.Host.RunSeconds(0.5f);
            scene.Render.QualityLevelIndex = 2;
            using var renderer = new SceneRenderer();
            Frame(renderer, scene.Host.World);
            // Read after a frame in which the board, the lamp and the smoke are all behind the
            // camera, so their programs must already be in this count.
            int compiled = renderer.ProgramsCompiled;

            scene.Camera.Transform.EulerAngles = new Vector3(5, 180, 0);
            Frame(renderer, scene.Host.World, frames: 3);
            // Makes sure the turned camera really draws them: three renderers are the ground, the
            // board and the lamp. Otherwise an unchanged program count would prove nothing.
            Assert.True(renderer.ParticleQuads > 0 && renderer.DrawnRenderers >= 3, "the turned camera sees the board, the lamp and the smoke");
            Assert.Equal(compiled, renderer.ProgramsCompiled);
        });
    }

    [Fact]
    public void Draw_distance_culls_what_low_quality_cannot_reach()
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            // The box is about 230 units from the camera, well inside this plane. What removes it
            // at level 0 is therefore the shorter reach of that quality level, not the camera's
            // own limit.
            scene.Camera.FarClipPlane = 300f;
            var far = scene.Add("Far", MeshBuilder.Box(20f), new Material(Red), new Vector3(0, 10, 220));
            using var renderer = new SceneRenderer();
            var p = scene.Camera.WorldToScreenPoint(far.Transform.Position);

            scene.Render.QualityLevelIndex = 2;
            Assert.True(IsRed(At(Frame(renderer, scene.Host.World), p.X, p.Y)));
            scene.Render.QualityLevelIndex = 0;
            Assert.False(IsRed(At(Frame(renderer, scene.Host.World), p.X, p.Y)));
            Assert.True(renderer.CulledRenderers >= 1);
        });
    }

    [Fact]
    public void Post_effects_fringe_and_glow()
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            scene.Render.QualityLevelIndex = 0;
            var glow = new Material(Color.White) { Unlit = true, Emission = Color.White };
            var box = scene.Add("Lamp", MeshBuilder.Box(1f), glow, new Vector3(0, 2, 0));
            using var renderer = new SceneRenderer();
            var plain = Frame(renderer, scene.Host.World);

            // Added only after the plain frame is taken, so that picture has no effects in it and
            // can serve as the reference for both checks.
            var effects = scene.Camera.SceneObject.AddComponent<PostEffects>();
            effects.Bloom = true;
            effects.BloomIntensity = 1.5f;
            effects.BloomThreshold = 0.6f;
            var bloomed = Frame(renderer, scene.Host.World);
            var c = scene.Camera.WorldToScreenPoint(box.Transform.Position);
            // A little outside the lamp's edge the glow spills over.
            var beside = scene.Camera.WorldToScreenPoint(box.Transform.Position + new Vector3(0.9f, 0, 0));
            Assert.True(Luma(At(bloomed, beside.X, beside.Y)) > Luma(At(plain, beside.X, beside.Y)) + 0.05f, "bloom should brighten pixels beside a bright object");

            // Switched off so that the fringed picture differs from the plain one by this one
            // effect.
            effects.Bloom = false;
            effects.ChromaticAberration = 1f;
            var fringed = Frame(renderer, scene.Host.World);
            int changed = 0;
            // Looks at every seventh pixel, so 50 changed samples stand for about 350 changed
            // pixels.
            for (int i = 0; i < plain.Length; i += 7) if (Distance(plain[i], fringed[i]) > 0.1f) changed++;
            Assert.True(changed > 50, "the colour fringe should change pixels along edges");
            // The lamp's centre is close to the middle of the view, and the white face around it
            // means a small shift of one channel finds the same colour there.
            Assert.True(Distance(At(plain, c.X, c.Y), At(fringed, c.X, c.Y)) < 0.05f, "the middle of the picture barely moves");
        });
    }

    /// <summary>
    /// Covers shadows, fog, particles and a growing skid trail together, so a renderer that
    /// allocates when its dynamic geometry changes fails here too.
    /// </summary>
    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        fixture.Run(() =>
        {
            using var scene = Default();
            scene.Render.Fog = true;
            scene.Add("Box", MeshBuilder.Box(2f), new Material(Red), new Vector3(0, 1, 0));
            var ps = new SceneObject(scene.Host.World, "Dust").AddComponent<ParticleSystem>();
            ps.EmissionRate = 100f;
            var skids = new SceneObject(scene.Host.World, "Skids").AddComponent<SkidMarks>();
            using var renderer = new SceneRenderer();
            int last = -1;
            // Five warm-up frames take the one-time costs, such as uploads, program compilation
            // and first buffers, before anything is measured.
            for (int i = 0; i < 5; i++)
            {
                scene.Host.Step();
                // Each call gets the index returned by the one before, with -1 at the start, so
                // the marks join into one trail that changes in each frame.
                last = skids.AddSkidMark(new Vector3(1, 0, i), Vector3.UnitY, 1f, last);
                Frame(renderer, scene.Host.World, 1);
            }
            long allocated = 0;
            for (int i = 5; i < 15; i++)
            {
                scene.Host.Step();
                last = skids.AddSkidMark(new Vector3(1, 0, i), Vector3.UnitY, 1f, last);
                Raylib_cs.Raylib.BeginDrawing();
                // Only the two render calls are measured. Stepping the host and adding skid marks
                // stay outside, and Frame is not used because it allocates a pixel array on each
                // call.
                allocated += Allocations.Of(() =>
                {
                    renderer.RenderShadows(scene.Host.World, W, H);
                    renderer.Render(scene.Host.World, W, H);
                });
                Raylib_cs.Raylib.EndDrawing();
            }
            // Confirms that particles were really drawn, so the zero below is not the result of an
            // empty scene.
            Assert.True(renderer.ParticleQuads > 0);
            Assert.Equal(0, allocated);
        });
    }
}
