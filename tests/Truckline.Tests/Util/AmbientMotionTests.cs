/*
 * Runs the small motion components frame by frame and compares them with values worked out from
 * the frame time. Most tests share the class's headless host: they set its FrameTime, add a
 * component to an object and step. Frame times are chosen so that a whole number of frames hits
 * the interesting moment, such as a full swing or the end of a curve. The later tests use real
 * content, with coin sparkles, a drive along the test track and a coin in a built level.
 */
using System.Numerics;
using Truckline.Content.Levels;
using Truckline.Content.TestTrack;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Util;

namespace Truckline.Tests.Util;

/// <summary>The float, the spin, the one-shot scale and the coin's self-clearing sparkle, run headless.</summary>
public sealed class AmbientMotionTests : IDisposable
{
    private const float TwoPi = 6.2831855f;
    private static readonly Vector3 Start = new(1f, 2f, 3f);

    /// <summary>
    /// xUnit creates the class anew for each test case and disposes it afterwards, so changes to
    /// FrameTime and the objects made do not carry over.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Starts away from the origin, so a component that wrote its offset as an absolute position
    /// would be caught.
    /// </summary>
    private SceneObject Thing()
    {
        var o = new SceneObject(host.World, "thing");
        o.Transform.Position = Start;
        return o;
    }

    /// <summary>
    /// Pairs of the direction set and the unit direction expected: (3, 0, 4) has length 5 and
    /// becomes (0.6, 0, 0.8).
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitY, Vector3.UnitY },
        { new Vector3(0f, 2f, 0f), Vector3.UnitY },
        { new Vector3(3f, 0f, 4f), new Vector3(0.6f, 0f, 0.8f) },
        // A zero direction would normalise to NaN: the object stays where it is.
        { Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Floating_swings_its_length_either_side_of_its_start_along_its_normalised_direction_every_two_pi_seconds(Vector3 direction, Vector3 along)
    {
        // Eighty frames of π/40 seconds make exactly 2π. Frame 20 falls on the top of the sine and
        // frame 60 on the bottom, so the extremes are hit exactly and can be compared with the
        // full reach.
        host.FrameTime = MathF.PI / 40f;
        var f = Thing().AddComponent<Floating>();
        f.direction = direction;
        float reach = along == Vector3.Zero ? 0f : 0.05f;
        float low = 0f, high = 0f;
        for (int frame = 1; frame <= 80; frame++)
        {
            host.Step();
            var offset = f.Transform.Position - Start;
            // The offset's length along the expected line, with its sign. The next check makes
            // sure that nothing is left over to the side of that line.
            float s = Vector3.Dot(offset, along);
            Assert.True(Vector3.Distance(offset, along * s) < 1e-5f, $"off the line at frame {frame}: {offset}");
            Assert.Equal(reach * MathF.Sin(frame * MathF.PI / 40f), s, 1e-5f);
            low = MathF.Min(low, s);
            high = MathF.Max(high, s);
        }
        Assert.Equal(-reach, low, 1e-5f);
        Assert.Equal(reach, high, 1e-5f);
        Assert.Equal(Start, f.startPos);
        Assert.True(Vector3.Distance(Start, f.Transform.Position) < 1e-5f, "back at the start after 2π seconds");
        // After a full turn the angle must have wrapped to the start of its range instead of
        // standing near 2π.
        Assert.InRange(f.currentAngle, 0f, 1e-4f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(40f)]
    [InlineData(-3f)]
    public void Floatings_angle_stays_within_one_turn_at_any_speed_either_way(float speed)
    {
        // At speed 40 the angle grows by 10 in a frame, more than a whole turn, and at -3 it falls
        // by 0.75. Both must be brought back into the range from 0 to 2π.
        host.FrameTime = 0.25f;
        var f = Thing().AddComponent<Floating>();
        f.speed = speed;
        for (int frame = 1; frame <= 60; frame++)
        {
            host.Step();
            Assert.InRange(f.currentAngle, 0f, TwoPi);
            // Compared with the sine of the unwrapped angle: wrapping by whole turns must not show
            // in the position.
            Assert.Equal(0.05f * MathF.Sin(speed * 0.25f * frame), f.Transform.Position.Y - Start.Y, 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(0f, 0f, -30f)]
    public void RotateObject_turns_about_the_objects_own_axes_by_its_speed_times_the_frame_time(float x, float y, float z)
    {
        host.FrameTime = 0.1f;
        var o = Thing();
        // The object is tilted first, because on an upright one a turn about the world's axes
        // would look the same as a turn about its own.
        var tilted = Quat.Euler(20f, 30f, 40f);
        o.Transform.Rotation = tilted;
        var spin = o.AddComponent<RotateObject>();
        spin.axisSpeed = new Vector3(x, y, z);
        host.RunFrames(15);
        // One and a half seconds: the own axis it turns about keeps its world direction.
        var axis = Vector3.Normalize(spin.axisSpeed);
        // Fifteen frames of 0.1 seconds make 1.5, so 90 degrees a second gives 135. The turn is
        // multiplied on the right of the tilt, which applies it in the object's own axes.
        var expected = tilted * Quat.AngleAxis(1.5f * spin.axisSpeed.Length(), axis);
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.99999f, $"at {o.Transform.EulerAngles}, wanted {Quat.ToEuler(expected)}");
        Assert.True(Vector3.Distance(Vector3.Transform(axis, tilted), o.Transform.TransformDirection(axis)) < 1e-4f);
    }

    private (SimpleScale pop, RectTransform element) Pop()
    {
        // Frames of 1/32 s add exactly 1/16 to the progress at speed 2.
        host.FrameTime = 1f / 32f;
        var o = Thing();
        var element = o.AddComponent<RectTransform>();
        var pop = o.AddComponent<SimpleScale>();
        pop.rectTransform = element;
        // The two curves differ, so mixing up the axes would show. Halfway, x is 0.2 + 0.5 * 1.3 =
        // 0.85; at the end x is 1.5 and y is 1.
        pop.curveX = ResponseCurve.Linear(0f, 0.2f, 1f, 1.5f);
        pop.curveY = ResponseCurve.Smooth((0f, 0f), (0.6f, 1.2f), (1f, 1f));
        pop.startAnimation = true;
        return (pop, element);
    }

    [Fact]
    public void SimpleScale_at_speed_2_reaches_the_end_of_its_curves_after_half_a_second_and_a_later_start_shows_the_end_at_once()
    {
        var (pop, element) = Pop();
        Assert.Equal(2, pop.speed);
        // Eight frames of 1/16 give a progress of 0.5, and seven more give 15/16, so the sixteenth
        // step is the one that ends it. These fractions are exact in floating point, which allows
        // comparison without a tolerance.
        host.RunFrames(8);
        Assert.Equal(0.5f, pop.tmpTime);
        Assert.Equal(new Vector3(0.85f, pop.curveY!.Evaluate(0.5f), 1f), element.Transform.LocalScale);
        host.RunFrames(7);
        Assert.True(pop.startAnimation, "still running a frame short of half a second");
        host.Step();
        Assert.Equal(1f, pop.tmpTime);
        Assert.False(pop.startAnimation);
        Assert.Equal(new Vector3(1.5f, 1f, 1f), element.Transform.LocalScale);

        // A scale set by hand after the end must survive, which shows that the component writes
        // nothing while startAnimation is false.
        element.Transform.LocalScale = Vector3.One * 3f;
        host.RunFrames(5);
        Assert.Equal(Vector3.One * 3f, element.Transform.LocalScale);
        // The progress is not wound back by a new start: it is already at 1, so a single step
        // writes the end values and clears the flag again.
        pop.startAnimation = true;
        host.Step();
        Assert.Equal(new Vector3(1.5f, 1f, 1f), element.Transform.LocalScale);
        Assert.False(pop.startAnimation);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void SimpleScale_runs_on_the_games_clock_unless_told_to_ignore_the_time_scale(bool ignoreTimeScale, float after)
    {
        var (pop, _) = Pop();
        pop.ignoreTimeScale = ignoreTimeScale;
        Time.timeScale = 0f;
        // Thirty-two frames make one second, twice the time needed. On the game's clock, stopped
        // by a time scale of 0, the progress stays at 0; on the unscaled one it reaches 1 and
        // stops there.
        host.RunFrames(32);
        Assert.Equal(after, pop.tmpTime);
    }

    [Fact]
    public void A_coins_sparkle_bursts_when_switched_on_switches_itself_off_when_done_and_plays_again_when_switched_on_again()
    {
        host.FrameTime = 1f / 30f;
        var sparkle = CoinSparkle.Create(host.World, Start, null);
        var ps = sparkle.GetComponent<ParticleSystem>()!;
        Assert.False(sparkle.ActiveSelf);
        // The second round shows that switching the object on starts a new burst, and that the
        // first run left nothing behind to prevent it.
        for (int round = 0; round < 2; round++)
        {
            sparkle.SetActive(true);
            host.Step();
            Assert.Equal(CoinSparkle.Sparks, ps.ParticleCount);
            int frames = 0;
            // The limit of 60 frames, two seconds here, turns a sparkle that never goes off into a
            // failed assertion instead of an endless loop.
            while (sparkle.ActiveSelf && frames < 60)
            {
                // The object may still be on in a frame without particles only if the system has
                // stopped playing, which leaves no room for an idle tail.
                Assert.True(ps.ParticleCount > 0 || !ps.IsPlaying, $"switched off late, at frame {frames}");
                host.Step();
                frames++;
            }
            Assert.False(sparkle.ActiveSelf);
            Assert.Equal(0, ps.ParticleCount);
            // The sparks live at most 0.55 s; the object goes off in the frame after the last has faded.
            Assert.InRange(frames * host.FrameTime, 0.35f, 0.65f);
        }
    }

    [Fact]
    public void A_paused_sparkle_stays_on_until_it_has_played_out()
    {
        var sparkle = CoinSparkle.Create(host.World, Start, null);
        var ps = sparkle.GetComponent<ParticleSystem>()!;
        sparkle.SetActive(true);
        host.RunFrames(3);
        // Two paused seconds are far longer than a spark lives, so a switch-off that merely
        // counted time would fail here. After Play it must finish within a second.
        ps.Pause();
        host.RunSeconds(2f);
        Assert.True(sparkle.ActiveSelf);
        ps.Play();
        host.RunSeconds(1f);
        Assert.False(sparkle.ActiveSelf);
    }

    [Fact]
    public void A_truck_driving_through_a_row_of_coins_sets_off_each_sparkle_which_switches_itself_off_and_allocates_nothing()
    {
        long bytes = Allocations.Of(() =>
        {
            // A host of its own, made inside the measured delegate and apart from the one the
            // class holds.
            using var h = new HeadlessHost(1f / 60f);
            TestTrackScene.Build(h.World);
            // Keeps the coins on the track's centre line, sorted by Z, the order in which the
            // truck reaches them.
            var row = SceneObject.FindObjectsOfType<Coin>().Where(c => c.Transform.Position.X == 0f).OrderBy(c => c.Transform.Position.Z).ToArray();
            Assert.Equal(3, row.Length);
            var first = row[0].particles!;
            var last = row[^1];
            // The conditions are made before measuring, because creating a delegate or its closure
            // allocates.
            Func<bool> firstTaken = () => !row[0].SceneObject.ActiveSelf, firstDone = () => !first.ActiveSelf;
            Func<bool> rowDone = () => !last.SceneObject.ActiveSelf && !last.particles!.ActiveSelf;
            h.Hold(KeyCode.UpArrow);
            // The first coin and its sparkle are run to the end beforehand, so that costs paid
            // only once stay out of the count. What is measured is the drive from there until the
            // last coin's sparkle is off.
            Assert.True(h.RunUntil(firstTaken, 5f), "the truck never took the first coin");
            Assert.True(first.ActiveSelf);
            Assert.True(h.RunUntil(firstDone, 1f), "the first sparkle never switched itself off");

            long before = GC.GetAllocatedBytesForCurrentThread();
            bool done = h.RunUntil(rowDone, 5f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(done, "the truck never took the last coin, or its sparkle stayed on");
            foreach (var coin in row)
            {
                var ps = coin.particles!.GetComponent<ParticleSystem>()!;
                Assert.False(coin.particles.ActiveSelf);
                // An inactive sparkle might never have been switched on; a playback time that has
                // reached the duration proves that it ran.
                Assert.True(ps.PlaybackTime >= ps.Duration, $"{coin.particles.Name} never played");
            }
            return allocated;
        });
        Assert.Equal(0L, bytes);
    }

    [Fact]
    public void A_level_coins_model_spins_and_bobs_while_its_trigger_stays_put()
    {
        LevelLibrary.Build(host.World, 1);
        host.Step();
        var coin = SceneObject.FindObjectsOfType<Coin>()[0];
        // The model is a child of the coin, so it can move while the coin's own transform, and the
        // trigger with it, stays where it is.
        var model = coin.Transform.Find("Coin model")!;
        var at = coin.Transform.Position;
        var turn = model.Rotation;
        host.RunSeconds(0.5f);
        Assert.Equal(at, coin.Transform.Position);
        var moved = model.Position - at;
        Assert.True(MathF.Abs(moved.X) < 1e-5f && MathF.Abs(moved.Z) < 1e-5f, $"the bob leaves the vertical: {moved}");
        // The lower bound makes sure that the model moved at all; the upper one is the bob's full
        // length plus rounding.
        Assert.InRange(MathF.Abs(moved.Y), 1e-4f, CoinMotion.BobLength + 1e-5f);
        float turned = Quat.Angle(turn, model.Rotation);
        Assert.Equal(CoinMotion.SpinSpeed * 0.5f, turned, 0.5f);
        // A turn about the vertical leaves the model's up direction alone, whatever the angle.
        Assert.True(Vector3.Distance(Vector3.UnitY, model.Up) < 1e-4f, $"the spin tips the coin: up is {model.Up}");
    }

    public void Dispose() => host.Dispose();
}
