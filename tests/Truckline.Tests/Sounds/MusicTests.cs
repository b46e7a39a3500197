/*
 * Checks the synthesized game music by measuring its rendered samples: format, length, peak,
 * loudness, the seam of the loop, stereo width and spread over the spectrum. The fixture renders
 * the menu track and the race tracks once, and the theories pick clips from that shared array by
 * index. Signal supplies the level and seam measures, and Bands splits a channel into three
 * frequency ranges. The tests share the clips, so none may write to them.
 */
using Truckline.Content.Sounds.Music;
using Truckline.Engine.Audio;

namespace Truckline.Tests.Sounds;

/// <summary>Renders every track once for the whole class: they take a few tenths of a second each.</summary>
public sealed class MusicFixture
{
    public MusicFixture()
    {
        // The menu track must stay first: the repeat-rendering test compares it with index 0.
        Tracks = [GameMusic.MenuTrack(), .. GameMusic.RaceTracks()];
    }

    public AudioClip[] Tracks { get; }
}

public sealed class MusicTests(MusicFixture music) : IClassFixture<MusicFixture>
{
    /// <summary>
    /// Indexes instead of clips, so listing the cases renders nothing. With three race tracks this
    /// gives 0 to 3, which fits the fixture's array only while RaceTracks returns RaceTrackCount
    /// clips.
    /// </summary>
    public static TheoryData<int> Tracks => new(Enumerable.Range(0, 1 + GameMusic.RaceTrackCount));

    [Fact]
    public void There_are_a_menu_track_and_at_least_three_distinct_race_tracks()
    {
        Assert.True(GameMusic.RaceTrackCount >= 3);
        Assert.Equal(music.Tracks.Length, music.Tracks.Select(t => t.Name).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => GameMusic.RaceTrack(GameMusic.RaceTrackCount));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_is_a_long_stereo_loop_peaking_near_minus_one_dbfs(int index)
    {
        var t = music.Tracks[index];
        Assert.Equal(2, t.Channels);
        Assert.True(t.Length >= 90f, $"{t.Name} lasts {t.Length:0.0} s");
        float peakDb = 20f * MathF.Log10(Signal.Peak(t));
        // These limits are peaks of about 0.84 and 0.90 of full scale, so a quiet render fails and
        // so does one that touches 1.0.
        Assert.InRange(peakDb, -1.5f, -0.9f);
    }

    [Fact]
    public void Tracks_are_about_as_loud_as_each_other()
    {
        var loudness = music.Tracks.Select(Signal.RmsDb).ToArray();
        Assert.True(loudness.Max() - loudness.Min() < 2f, string.Join(", ", loudness.Select(l => $"{l:0.0} dB")));
        Assert.All(loudness, l => Assert.InRange(l, -18f, -10f));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_loops_without_a_click(int index)
    {
        for (int c = 0; c < 2; c++)
        {
            var s = Signal.Channel(music.Tracks[index], c);
            // 99.9% of the jumps inside the channel are no larger than this, so the seam may be as
            // rough as the track's own sharp attacks but no rougher.
            float ordinary = Signal.InteriorJump(s, 0.999);
            Assert.True(Signal.SeamJump(s) <= ordinary, $"channel {c}: seam jump {Signal.SeamJump(s):0.0000} against {ordinary:0.0000} inside");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_is_panned_and_fills_bass_middle_and_top(int index)
    {
        var t = music.Tracks[index];
        var left = Signal.Channel(t, 0);
        var right = Signal.Channel(t, 1);
        double lr = 0, ll = 0, rr = 0;
        for (int i = 0; i < left.Length; i++) { lr += left[i] * right[i]; ll += left[i] * left[i]; rr += right[i] * right[i]; }
        // Identical channels give 1 and unrelated ones about 0; the limits reject both. A silent
        // channel gives 0/0, and NaN fails the range as well.
        double correlation = lr / Math.Sqrt(ll * rr);
        Assert.True(correlation is > 0.3 and < 0.995, $"left-right correlation {correlation:0.000}");

        var (low, mid, high) = Bands(left);
        float total = MathF.Sqrt((float)(ll / left.Length));
        Assert.True(low > total * 0.3f, $"bass {low:0.000} of {total:0.000}");
        Assert.True(mid > total * 0.15f, $"middle {mid:0.000} of {total:0.000}");
        Assert.True(high > total * 0.01f, $"top {high:0.000} of {total:0.000}");
    }

    [Fact]
    public void Rendering_again_gives_the_same_samples()
    {
        Assert.True(GameMusic.MenuTrack().Samples.SequenceEqual(music.Tracks[0].Samples));
    }

    /// <summary>RMS below 150 Hz (kick and bass), 400 Hz to 3 kHz (melody, chords) and above 6 kHz (cymbals).</summary>
    private static (float Low, float Mid, float High) Bands(float[] s)
    {
        float a150 = Coefficient(150f), a400 = Coefficient(400f), a3k = Coefficient(3000f), a6k = Coefficient(6000f);
        float lp150 = 0, lp400 = 0, lp3k = 0, lp6k = 0;
        double low = 0, mid = 0, high = 0;
        foreach (float x in s)
        {
            // Each state moves part of the way to the new sample, a one-pole low-pass. The slopes
            // are gentle, so the bands overlap and their levels do not add up to the total.
            lp150 += (x - lp150) * a150;
            lp400 += (x - lp400) * a400;
            lp3k += (x - lp3k) * a3k;
            lp6k += (x - lp6k) * a6k;
            low += lp150 * lp150;
            float m = lp3k - lp400;
            mid += m * m;
            float h = x - lp6k;
            high += h * h;
        }
        return ((float)Math.Sqrt(low / s.Length), (float)Math.Sqrt(mid / s.Length), (float)Math.Sqrt(high / s.Length));
    }

    /// <summary>
    /// Share of the remaining distance a filter covers per sample at 44,100 Hz: about 0.021 for 150
    /// Hz and 0.575 for 6 kHz.
    /// </summary>
    private static float Coefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / 44100f);
}
