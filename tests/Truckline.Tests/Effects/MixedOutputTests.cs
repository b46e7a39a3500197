/*
 * Captures the mixed samples of a one-truck world, one second idling and one second after three
 * seconds of throttle, and compares them. Loudness is checked by RMS, clipping by the largest
 * sample, and engine pitch by how often the left channel changes sign.
 */
using Truckline.Engine.Input;
using Truckline.Tests.Audio;
using Truckline.Tests.Vehicle;

namespace Truckline.Tests.Effects;

/// <summary>What a player hears: the mixed output of a truck pulling away.</summary>
public sealed class MixedOutputTests
{
    /// <summary>Sign changes per second of the left channel: it follows the engine's pitch.</summary>
    private static float Crossings(IReadOnlyList<float> stereo)
    {
        int n = 0;
        // Samples are interleaved left and right, so steps of two stay on the left channel.
        for (int i = 2; i < stereo.Count; i += 2)
            if (stereo[i - 2] < 0f != stereo[i] < 0f) n++;
        // Half the floats are frames, and 44100 frames make a second: 88200 floats with 300
        // changes give 300 per second.
        return n / (stereo.Count / 2f / 44100f);
    }

    [Fact]
    public void The_mix_is_heard_never_clips_and_the_engine_climbs_as_the_truck_speeds_up()
    {
        using var f = new TruckFixture(1);
        var output = EffectsRig.Capture(f.World);
        f.Run(1f);
        // Drops the settling second, so that idle holds only the second that follows.
        output.Clear();
        f.Run(1f);
        var idle = output.Samples.ToArray();

        f.Hold(KeyCode.UpArrow);
        f.Run(3f);
        output.Clear();
        f.Run(1f);
        var flat = output.Samples.ToArray();

        Assert.True(TestTones.Rms(idle, 0) > 0.005f, "the idling engine is heard");
        Assert.True(TestTones.Rms(flat, 0) > 0.005f, "the engine at speed is heard");
        Assert.True(idle.Concat(flat).All(s => MathF.Abs(s) <= 1f), "the mix never clips");
        Assert.True(Crossings(flat) > Crossings(idle) * 1.5f, $"the engine rises from {Crossings(idle):F0} to {Crossings(flat):F0} crossings per second");
    }
}
