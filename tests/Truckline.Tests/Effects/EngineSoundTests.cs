/*
 * Checks the engine loop of the trucks in two ways: by reading the state of the audio sources, and
 * by measuring what the mixer sends to a captured output. The loudness tests place a listener,
 * attach the capture, let the truck run for 1.2 s, and then move the listener between measurements
 * of 0.4 s. Opponents must fade with distance and pan to their side, while the player's own engine
 * must stay nearly the same wherever the camera goes.
 */
using System.Numerics;
using Truckline.Content.Sounds;
using Truckline.Engine.Input;
using Truckline.Tests.Vehicle;

namespace Truckline.Tests.Effects;

/// <summary>The engine loop: its own clip per truck, a pitch that follows the speed, 3D for opponents and not for the player.</summary>
public sealed class EngineSoundTests
{
    /// <summary>
    /// The truck numbers are passed to TruckFixture, so the pitch test runs once for each of the
    /// five.
    /// </summary>
    public static TheoryData<int> Trucks => new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Pitch_rises_with_speed_from_idle_to_full(int truck)
    {
        using var f = new TruckFixture(truck);
        f.Run(1.2f);
        var engine = f.Car.audio_!;
        // After 1.2 s without a pedal the truck idles, and the pitch rests at its base of 0.5.
        Assert.Equal(0.5f, engine.Pitch, 2);

        f.Hold(KeyCode.UpArrow);
        float last = engine.Pitch;
        for (int i = 0; i < 200; i++)
        {
            f.Host.Step();
            // Compares with the step before and lets a dip of 0.02 pass, so small changes of speed
            // do not fail the test.
            Assert.True(engine.Pitch >= last - 0.02f, $"pitch fell from {last:F3} to {engine.Pitch:F3} at step {i}");
            last = engine.Pitch;
        }
        // Pitch grows in a straight line with speed: 0.5 at rest, 0.5 + MaxAudioPitch at the
        // limit. With a maximum of 1, half the limit would give 1.0.
        float expected = f.Car.MaxAudioPitch * f.Car.Speed / f.Car.SpeedLimit + 0.5f;
        Assert.Equal(expected, engine.Pitch, 2);
        // The lower bound proves that the truck really gained speed; without it, a truck stuck at
        // idle would pass the checks above.
        Assert.InRange(engine.Pitch, 1.3f, 0.5f + f.Car.MaxAudioPitch + 1e-3f);
    }

    [Fact]
    public void Every_truck_plays_its_own_engine_from_one_shared_clip_and_the_skid_loop_runs_muted()
    {
        using var f = new TruckFixture(4);
        var other = EffectsRig.Opponent(f.World, 4, new Vector3(2f, 0f, 0f));
        // Takes player number 3, because the opponent before it already has the default of 2.
        var third = EffectsRig.Opponent(f.World, 2, new Vector3(-2f, 0f, 0f), 3);
        f.Run(0.2f);

        Assert.Same(SoundLibrary.EngineLoop(4), f.Car.audio_!.Clip);
        // Two trucks of the same number share one clip object but play it through separate
        // sources.
        Assert.Same(f.Car.audio_.Clip, other.audio_!.Clip);
        Assert.Same(SoundLibrary.EngineLoop(2), third.audio_!.Clip);
        foreach (var car in new[] { f.Car, other, third })
        {
            Assert.True(car.audio_!.IsPlaying && !car.audio_.Mute);
            // The skid loop is already playing while silent, so it is the mute flag that keeps it
            // from being heard.
            Assert.True(car.objSkid_Sound!.IsPlaying && car.objSkid_Sound.Mute);
            Assert.Same(SoundLibrary.SkidLoop, car.objSkid_Sound.Clip);
        }
    }

    [Fact]
    public void An_opponents_engine_is_louder_near_the_listener_and_heard_from_its_side()
    {
        using var f = new TruckFixture(1);
        // Silences the player's engine so that the measurements follow the opponent.
        f.Car.audio_!.Mute = true;
        var opponent = EffectsRig.Opponent(f.World, 3, new Vector3(4f, 0f, 0f));
        var listener = EffectsRig.Listener(f.World, new Vector3(4f, 0.3f, -0.5f));
        var output = EffectsRig.Capture(f.World);
        f.Run(1.2f);

        // Loudness clears the capture before it records, so the three positions do not mix.
        var near = EffectsRig.Loudness(f, output, 0.4f);
        listener.Transform.Position = new Vector3(4f, 0.3f, -12f);
        var far = EffectsRig.Loudness(f, output, 0.4f);
        // The listener now stands 1 unit to the left of the truck, level with it, so the sound has
        // to come from the right.
        listener.Transform.Position = new Vector3(3f, 0.15f, 0f);
        var side = EffectsRig.Loudness(f, output, 0.4f);

        Assert.True(near.left > 0.005f, $"near level {near.left}");
        Assert.True(near.left > 4f * far.left, $"near {near.left:F4}, far {far.left:F4}");
        Assert.True(side.right > 4f * side.left, $"truck on the right: left {side.left:F4}, right {side.right:F4}");
        Assert.Equal(1f, opponent.audio_!.SpatialBlend);
    }

    [Fact]
    public void The_players_engine_keeps_its_level_as_the_chase_camera_moves_and_stays_centred()
    {
        using var f = new TruckFixture(1);
        var listener = EffectsRig.Listener(f.World, new Vector3(0f, 0.5f, -0.8f));
        var output = EffectsRig.Capture(f.World);
        f.Run(1.2f);

        var close = EffectsRig.Loudness(f, output, 0.4f);
        listener.Transform.Position = new Vector3(0f, 0.9f, -2f);
        var back = EffectsRig.Loudness(f, output, 0.4f);
        listener.Transform.Position = new Vector3(-1f, 0.5f, 0f);
        var beside = EffectsRig.Loudness(f, output, 0.4f);

        Assert.True(close.left > 0.005f, $"level {close.left}");
        // From 0.8 to 2 units behind the truck the level may change by 5 percent at most; an
        // opponent's engine would fade here.
        Assert.InRange(back.left / close.left, 0.95f, 1.05f);
        // The listener is beside the truck, yet the right side may be at most 1.4 times the left,
        // against more than 4 times for an opponent.
        Assert.InRange(beside.right / beside.left, 1f, 1.4f);
        Assert.Equal(0f, f.Car.objSkid_Sound!.SpatialBlend);
    }
}
