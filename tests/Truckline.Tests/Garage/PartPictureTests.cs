/*
 * Checks how pictures of truck parts are made and kept. PartPictures.Get returns a texture at once
 * and queues the part; later frames pose one part at a time on the Studio layer, in front of a
 * camera that targets that texture. Each test gets its own headless host and a game controller
 * holding the part library. Nothing is drawn headless, so the test of the posing installs its own
 * World.Render callback to inspect each request and answer it.
 */
using System.Numerics;
using Truckline.Content.Parts;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Engine.Storage;
using Truckline.Game.Flow;
using Truckline.Game.Garage;

namespace Truckline.Tests.Garage;

public sealed class PartPictureTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public PartPictureTests()
    {
        host.World.Prefs = new PreferenceStore();
        var gc = new SceneObject("GameController").AddComponent<GameController>();
        host.Step();
        // Assigned after the controller's first frame, so its start-up cannot overwrite the
        // library.
        gc.inventoryItemCar = PartModels.Library();
    }

    public void Dispose() => host.Dispose();

    private RenderSystem Render => host.World.GetSystem<RenderSystem>();

    /// <summary>
    /// Renderers on the Studio layer belong to the part being posed, so an empty list means the
    /// studio has been cleared.
    /// </summary>
    private List<MeshRenderer> Posed() => Render.Renderers.Where(r => r.SceneObject.Layer == Layers.Studio).ToList();

    [Fact]
    public void Each_part_has_one_picture_of_its_own_handed_out_again_and_kept_over_a_scene_load()
    {
        var bumper = PartPictures.Get(2, 2);
        Assert.NotNull(bumper);
        Assert.Same(bumper, PartPictures.Get(2, 2));
        Assert.Equal((PartPictures.Width, PartPictures.Height), (bumper!.Width, bumper.Height));
        // These vary the id with the same kind and the kind with the same id, so a lookup that
        // ignored either one would return a duplicate.
        var others = new[] { PartPictures.Get(2, 3), PartPictures.Get(1, 2), PartPictures.Get(3, 2), PartPictures.Get(5, 2) };
        Assert.Equal(5, others.Append(bumper).Distinct().Count());
        // Six requests so far but five in the queue, because the repeated one for bumper 2 added
        // nothing.
        Assert.Equal(5, PartPictures.instance!.Waiting);

        host.World.Scenes.Register("Empty", _ => new SceneObject("Showroom"));
        SceneManager.LoadScene("Empty");
        // At one picture a frame the five need five frames, which leaves one to spare.
        host.RunFrames(6);
        Assert.Equal(0, PartPictures.instance!.Waiting);
        Assert.Same(bumper, PartPictures.Get(2, 2));
        Assert.Equal(0, PartPictures.instance.Waiting);
        // Headless nothing draws: the picture stays clear, and the studio is empty again.
        Assert.All(bumper.Pixels, b => Assert.Equal(0, b));
        Assert.Empty(Posed());
        Assert.DoesNotContain(Render.Cameras, c => c.TargetTexture != null);
    }

    /// <summary>
    /// Covers id 0, kinds 4 and 6, and an id far beyond the models. Each must give null, not a
    /// blank picture.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(2, 99)]
    public void No_part_or_no_model_has_no_picture(int kind, int id) => Assert.Null(PartPictures.Get(kind, id));

    [Fact]
    public void Without_a_world_there_is_no_picture()
    {
        // The current world is found per thread, so a new thread has none even while this test's
        // host is alive.
        var other = new Thread(() => Assert.Null(PartPictures.Get(2, 2)));
        other.Start();
        other.Join();
    }

    [Fact]
    public void Pictures_asked_for_together_are_posed_one_a_frame_framed_and_struck_once_drawn()
    {
        // A stand-in for the backend: it records what each requested picture would show and
        // answers the request, except on one frame, as a minimized window would.
        var shots = new List<(Texture Picture, int Renderers)>();
        int frame = 0;
        host.World.Render = () =>
        {
            frame++;
            foreach (var camera in Render.Cameras)
            {
                if (camera.TargetTexture == null || !camera.RenderRequested) continue;
                // The studio camera must not take over as the main camera, or the game's own view
                // would be lost to it.
                Assert.NotSame(camera, Camera.Main);
                var posed = Posed();
                Assert.NotEmpty(posed);
                Framed(camera, posed);
                // Leaving the request open on frame 2 means the second part has to stay posed and
                // be asked for again on frame 3. The pictures are therefore drawn on frames 1, 3
                // and 4.
                if (frame == 2) continue;
                shots.Add((camera.TargetTexture, posed.Count));
                camera.RenderDone();
            }
        };

        var pictures = new[] { PartPictures.Get(1, 4)!, PartPictures.Get(3, 1)!, PartPictures.Get(5, 2)! };
        host.Step();
        Assert.Equal([pictures[0]], shots.Select(s => s.Picture));
        // The part is gone by the end of the very frame that drew it.
        Assert.Empty(Posed());
        host.Step();
        Assert.NotEmpty(Posed());
        host.RunFrames(3);
        Assert.Equal(pictures, shots.Select(s => s.Picture));
        Assert.Empty(Posed());
        Assert.Equal(0, PartPictures.instance!.Waiting);
        Assert.DoesNotContain(Render.Cameras, c => c.TargetTexture != null);
    }

    /// <summary>Every vertex of the posed part lies inside the picture, and the part fills most of it one way.</summary>
    private static void Framed(Camera camera, List<MeshRenderer> posed)
    {
        // Starting from inverted extremes lets the first vertex set both corners.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var mr in posed)
            foreach (var v in mr.Mesh!.Vertices)
            {
                var p = camera.WorldToViewportPoint(Vector3.Transform(v, mr.Transform.LocalToWorldMatrix));
                Assert.InRange(p.Z, camera.NearClipPlane, camera.FarClipPlane);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= 1f && max.Y <= 1f, $"the part spans {min} to {max} of the picture");
        // Only the larger span counts, since a wide, low bumper can fill the width but not the
        // height.
        Assert.True(MathF.Max(max.X - min.X, max.Y - min.Y) > 0.75f, $"the part spans only {min} to {max} of the picture");
    }
}
