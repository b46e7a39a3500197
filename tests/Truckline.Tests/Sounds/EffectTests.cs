/*
 * Renders the synthesised effects and measures their samples, so that a change to the synthesis
 * that spoils a sound fails without anyone listening. The Clips table gives the maker, permitted
 * length and kind of the clips in the general tests; AllClips, Loops and OneShots select rows from
 * it by name. The remaining tests compare the character of particular sounds, such as pitch and
 * brightness, through the Signal helpers.
 */
using Truckline.Content.Sounds.Effects;
using Truckline.Engine.Audio;

namespace Truckline.Tests.Sounds;

public sealed class EffectTests
{
    /// <summary>
    /// Loops decides which checks a clip gets: a loop must join end to start, a one-shot must end
    /// in silence. A clip missing from this table is not covered by the general tests.
    /// </summary>
    private static readonly Dictionary<string, (Func<AudioClip> Make, float MinSeconds, float MaxSeconds, bool Loops)> Clips = new()
    {
        ["beep"] = (GameSounds.CountdownBeep, 0.15f, 0.35f, false),
        ["go"] = (GameSounds.CountdownGo, 0.6f, 1.2f, false),
        ["star 1"] = (() => GameSounds.Star(0), 0.5f, 1.5f, false),
        ["star 2"] = (() => GameSounds.Star(1), 0.5f, 1.5f, false),
        ["star 3"] = (() => GameSounds.Star(2), 0.5f, 1.5f, false),
        ["purchase"] = (GameSounds.Purchase, 0.5f, 1.5f, false),
        ["refused"] = (GameSounds.Refused, 0.3f, 0.8f, false),
        ["nitro start"] = (GameSounds.NitroStart, 0.3f, 1f, false),
        ["nitro loop"] = (GameSounds.NitroLoop, 1f, 2f, true),
        ["nitro end"] = (GameSounds.NitroEnd, 0.3f, 1f, false),
        ["skid loop"] = (GameSounds.SkidLoop, 0.8f, 2f, true),
        ["impact 1"] = (() => GameSounds.Impact(0), 0.3f, 1f, false),
        ["impact 2"] = (() => GameSounds.Impact(1), 0.3f, 1f, false),
        ["impact 3"] = (() => GameSounds.Impact(2), 0.3f, 1f, false),
        ["impact 4"] = (() => GameSounds.Impact(3), 0.3f, 1f, false),
        ["engine 1"] = (() => GameSounds.EngineLoop(1), 0.9f, 1.1f, true),
        ["engine 2"] = (() => GameSounds.EngineLoop(2), 0.9f, 1.1f, true),
        ["engine 3"] = (() => GameSounds.EngineLoop(3), 0.9f, 1.1f, true),
        ["engine 4"] = (() => GameSounds.EngineLoop(4), 0.9f, 1.1f, true),
        ["engine 5"] = (() => GameSounds.EngineLoop(5), 0.9f, 1.1f, true),
        ["winch pull"] = (WinchSounds.Pull, 0.9f, 1.1f, true),
        ["winch stuck"] = (WinchSounds.Stuck, 1f, 1.4f, true),
    };

    /// <summary>
    /// Theories receive only the name and look up the row themselves, which keeps the test cases
    /// readable and free of delegates.
    /// </summary>
    public static TheoryData<string> AllClips => new(Clips.Keys);
    public static TheoryData<string> Loops => new(Clips.Where(c => c.Value.Loops).Select(c => c.Key));
    public static TheoryData<string> OneShots => new(Clips.Where(c => !c.Value.Loops).Select(c => c.Key));

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_audible_within_full_scale_and_of_its_intended_length(string name)
    {
        var (make, min, max, _) = Clips[name];
        var clip = make();
        Assert.Equal(44100, clip.Frequency);
        Assert.InRange(clip.Length, min, max);
        // A peak above 1 would clip. The RMS check that follows catches a clip with one loud spike
        // and little else.
        Assert.InRange(Signal.Peak(clip), 0.5f, 1f);
        Assert.True(Signal.RmsDb(clip) > -30f, $"{name} is nearly silent: {Signal.RmsDb(clip):0.0} dB");
        Assert.DoesNotContain(clip.Samples.ToArray(), x => !float.IsFinite(x));
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Synthesis_is_deterministic(string name)
    {
        var make = Clips[name].Make;
        // Two separate renders must match sample for sample, so a maker may not draw on the clock
        // or an unseeded random source.
        Assert.True(make().Samples.SequenceEqual(make().Samples));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_end_to_start_without_a_click_or_a_level_step(string name)
    {
        var s = Signal.Channel(Clips[name].Make(), 0);
        float ordinary = Signal.InteriorJump(s, 0.999);
        // The step from the last sample to the first is held against steps inside the same clip,
        // so a noisy loop is allowed a larger one than a smooth loop.
        Assert.True(Signal.SeamJump(s) <= ordinary, $"seam jump {Signal.SeamJump(s):0.0000} against {ordinary:0.0000} inside");
        // 1323 samples, or 30 ms at 44100 Hz, at either end.
        int edge = 441 * 3;
        float head = Rms(s.AsSpan(0, edge)), tail = Rms(s.AsSpan(s.Length - edge));
        // 4 dB is an amplitude ratio of about 1.58. A larger difference would be heard as a pulse
        // on every repeat.
        Assert.InRange(20f * MathF.Log10(head / tail), -4f, 4f);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_stop_silently(string name)
    {
        var s = Clips[name].Make().Samples;
        // A clip cut off while still sounding would click. The looser limit 20 samples from the
        // end asks for a fade, not just a final zero.
        Assert.True(MathF.Abs(s[^1]) < 1e-3f && MathF.Abs(s[^20]) < 0.05f);
    }

    [Fact]
    public void Go_is_higher_and_longer_than_the_countdown_beeps()
    {
        var beep = GameSounds.CountdownBeep();
        var go = GameSounds.CountdownGo();
        var b = Signal.Channel(beep, 0);
        var g = Signal.Channel(go, 0);
        // The pitch is taken from the middle of the clip, leaving out its start and end.
        float beepHz = Signal.ZeroCrossingHz(b, 500, b.Length - 2000);
        float goHz = Signal.ZeroCrossingHz(g, 500, g.Length - 2000);
        Assert.InRange(beepHz, 860f, 900f);
        // With the beep near 880 Hz, the go signal must lie above about 1320 Hz.
        Assert.True(goHz > beepHz * 1.5f, $"go {goHz:0} Hz, beep {beepHz:0} Hz");
        Assert.True(go.Length > beep.Length * 2f);
    }

    [Fact]
    public void The_three_stars_rise_in_pitch()
    {
        // The first quarter of a second is dropped, so the pitch is read from the ringing part.
        // Star clips last at least 0.5 s, so enough remains.
        var pitches = Enumerable.Range(0, 3).Select(i => Signal.Fundamental(Signal.Channel(GameSounds.Star(i), 0)[(44100 / 4)..], 800f, 2000f)).ToArray();
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(", ", pitches));
    }

    [Fact]
    public void Refusal_buzzes_low_and_the_purchase_rings_bright()
    {
        Assert.InRange(Signal.Fundamental(Signal.Channel(GameSounds.Refused(), 0), 50f, 400f), 80f, 120f);
        Assert.True(Signal.Centroid(Signal.Channel(GameSounds.Purchase(), 0), 44100 / 5) > 2000f);
    }

    [Fact]
    public void Impacts_are_heavy_and_each_variant_differs()
    {
        var clips = Enumerable.Range(0, GameSounds.ImpactVariants).Select(i => Signal.Channel(GameSounds.Impact(i), 0)).ToArray();
        foreach (var s in clips) Assert.True(Signal.Centroid(s) < 1000f, $"impact centroid {Signal.Centroid(s):0} Hz");
        // Starting j at i + 1 compares each pair once and never a clip with itself.
        for (int i = 0; i < clips.Length; i++)
            for (int j = i + 1; j < clips.Length; j++)
                Assert.False(clips[i].SequenceEqual(clips[j]));
        // Variants count from 0, so the number of variants is itself the first invalid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSounds.Impact(GameSounds.ImpactVariants));
    }

    [Fact]
    public void The_light_buggy_buzzes_higher_and_brighter_than_the_heavy_hauler_and_monster()
    {
        // Engines count from 1 but the arrays from 0: index 1 is engine 2, the buggy, and indices
        // 3 and 4 are engines 4 and 5.
        var engines = Enumerable.Range(1, GameSounds.EngineCount).Select(n => Signal.Channel(GameSounds.EngineLoop(n), 0)).ToArray();
        var fundamentals = engines.Select(s => Signal.Fundamental(s, 30f, 300f)).ToArray();
        var centroids = engines.Select(s => Signal.Centroid(s)).ToArray();
        string report = string.Join("; ", fundamentals.Select((f, i) => $"{i + 1}: {f:0} Hz, centroid {centroids[i]:0} Hz"));
        foreach (int heavy in new[] { 3, 4 })
        {
            Assert.True(fundamentals[1] > fundamentals[heavy] * 1.4f, report);
            Assert.True(centroids[1] > centroids[heavy] * 1.3f, report);
        }
        Assert.True(fundamentals[3] < fundamentals[4], report);
        // Centroids are sorted into steps of 25 Hz, and no two engines may share a step: 610 falls
        // into step 24 and 630 into step 25.
        Assert.Equal(GameSounds.EngineCount, centroids.Select(c => (int)(c / 25f)).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSounds.EngineLoop(0));
    }

    /// <summary>
    /// Root mean square of the samples, summed in double so that small squares are not lost in a
    /// long clip. The span must not be empty, or the division gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * (double)x;
        return (float)Math.Sqrt(sum / s.Length);
    }
}
