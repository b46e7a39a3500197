/*
 * Follows the nitro through a press and a release of the space key, watching one audio source and
 * the truck's flame particles. Boosting brings a truck up to speed and fires the nitro; the tests
 * then read the loop, its one-shot count and the particles at chosen moments.
 */
using Truckline.Content.Sounds;
using Truckline.Engine.Input;
using Truckline.Tests.Vehicle;

namespace Truckline.Tests.Effects;

/// <summary>The nitro's loop, its start and end sounds and the exhaust flames follow the boost.</summary>
public sealed class NitroEffectsTests
{
    /// <summary>
    /// Returns a truck that has boosted for the given seconds with both keys still held. The caller
    /// owns the fixture and must dispose it.
    /// </summary>
    private static TruckFixture Boosting(float seconds)
    {
        var f = new TruckFixture(1);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        f.Run(1.5f);
        f.Hold(KeyCode.Space);
        Assert.True(f.Host.RunUntil(() => f.Car.boosting, 0.5f), "the nitro never fired");
        f.Run(seconds);
        return f;
    }

    [Fact]
    public void Pressing_the_nitro_starts_the_loop_with_one_start_sound_and_lights_the_flames()
    {
        using var f = Boosting(0.1f);
        var loop = f.Car.boostLoopSnd!;
        Assert.True(loop.IsPlaying && !loop.Mute);
        Assert.Same(SoundLibrary.NitroLoop, loop.Clip);
        Assert.Equal(1, loop.OneShotCount);
        Assert.Equal(2, f.Car.boostParticles.Count);
        Assert.All(f.Car.boostParticles, p => Assert.True(p.IsPlaying && p.ParticleCount > 0 && p.Additive));
    }

    [Fact]
    public void Releasing_the_nitro_plays_the_end_sound_once_to_its_end_and_stops_the_loop_and_the_flames()
    {
        // Waiting past the start clip brings the one-shot count back to 0, so the 1 seen after the
        // release can only be the end sound.
        using var f = Boosting(SoundLibrary.NitroStart.Length + 0.2f);
        var loop = f.Car.boostLoopSnd!;
        Assert.Equal(0, loop.OneShotCount);

        f.Release(KeyCode.Space);
        Assert.True(f.Host.RunUntil(() => !f.Car.boosting, 0.2f), "still boosting");
        Assert.Equal(1, loop.OneShotCount);
        Assert.All(f.Car.boostParticles, p => Assert.False(p.IsPlaying));

        int stepsSounding = 0;
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step();
            Assert.InRange(loop.OneShotCount, 0, 1);
            // Counting the steps with a one-shot alive and multiplying by the step length measures
            // how long the end sound lasted.
            if (loop.OneShotCount == 1) stepsSounding++;
        }
        // The end sound lasts its whole clip, then nothing is left playing: the loop was stopped.
        Assert.InRange(stepsSounding * TruckFixture.Step, SoundLibrary.NitroEnd.Length - 0.06f, SoundLibrary.NitroEnd.Length + 0.06f);
        Assert.False(loop.IsPlaying);
        Assert.All(f.Car.boostParticles, p => Assert.Equal(0, p.ParticleCount));
    }
}
