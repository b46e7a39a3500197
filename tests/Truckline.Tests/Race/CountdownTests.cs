/*
 * Steps a headless race through its start countdown and checks what the HUD text, the audio
 * source, the trucks and the race timer do at each change. HudTexts.Attach must come before
 * StartCountdown, since the countdown writes into the screen it is handed. Trucks count as
 * released once b_CountdownActivate is false. The last test removes the countdown and expects the
 * race to be running after the harness's first frame.
 */
using Truckline.Game.Flow;

namespace Truckline.Tests.Race;

/// <summary>The start countdown on the HUD: one text a second with its clip, the race released with the last.</summary>
public sealed class CountdownTests
{
    [Fact]
    public void Three_two_one_go_one_a_second_with_their_clips_and_go_releases_the_trucks_and_the_timer()
    {
        using var h = new RaceHarness();
        var hud = HudTexts.Attach(h);
        var audio = h.Countdown._audio!;
        var shown = new List<(string text, float at, bool released, bool timer, object? clip)>();
        h.Manager.StartCountdown();
        float t = 0f;
        // 150 frames of 1/30 s make 5 s, enough for the empty text that follows GO at about 4 s.
        for (int i = 0; i < 150; i++)
        {
            h.Host.Step();
            t += h.Host.FrameTime;
            string text = hud.timerTxt!.Value;
            // Only a change of text is recorded, together with the state of that same frame, so
            // the release is tied to the frame GO appears on.
            if (shown.Count == 0 || shown[^1].text != text)
                shown.Add((text, t, !h.Car(2).b_CountdownActivate, h.Laps.startTimer, audio.Clip));
        }
        Assert.Equal(new[] { "3", "2", "1", "GO", "" }, shown.Select(s => s.text));
        // Text k is due at k seconds; the upper slack covers one frame of 0.033 s, as "3" is first
        // seen after the first step.
        for (int k = 0; k < 5; k++)
            Assert.InRange(shown[k].at, k - 0.001f, k + 0.05f);
        for (int k = 0; k < 3; k++)
        {
            Assert.False(shown[k].released, $"trucks released at {shown[k].text}");
            Assert.False(shown[k].timer);
        }
        Assert.True(shown[3].released && shown[3].timer, "GO releases the trucks and starts the race timer");
        for (int k = 0; k < 4; k++) Assert.Same(h.Countdown.list_Audio[k], shown[k].clip);
        Assert.NotSame(h.Countdown.list_Audio[0], h.Countdown.list_Audio[3]);
        Assert.Equal("SFX", audio.OutputAudioMixerGroup?.Name);
        Assert.All(Enumerable.Range(1, 4), p => Assert.False(h.Car(p).b_CountdownActivate));
    }

    [Fact]
    public void A_pause_freezes_the_text_and_the_clip_and_the_race_starts_only_after_resuming()
    {
        using var h = new RaceHarness();
        var hud = HudTexts.Attach(h);
        var pm = SceneObject.FindObjectOfType<PauseManager>()!;
        h.Manager.StartCountdown();
        h.Host.RunSeconds(1.05f);
        Assert.Equal("2", hud.timerTxt!.Value);
        Assert.True(h.Countdown._audio!.IsPlaying, "the second beep sounds");
        pm.PauseGame();
        Assert.True(h.Countdown._audio!.IsPaused);
        // Three seconds is longer than what is left of the countdown, so a clock that kept running
        // would reach GO here.
        h.Host.RunSeconds(3f);
        Assert.Equal("2", hud.timerTxt.Value);
        Assert.False(h.Laps.startTimer);
        Assert.True(h.Car(2).b_CountdownActivate);
        pm.ResumeGame();
        Assert.False(h.Countdown._audio.IsPaused);
        // Unpaused time is now about 1.05 + 1.8 = 2.85 s, still within "1"; the next 0.4 s passes
        // the 3 s mark.
        h.Host.RunSeconds(1.8f);
        Assert.Equal("1", hud.timerTxt.Value);
        h.Host.RunSeconds(0.4f);
        Assert.Equal("GO", hud.timerTxt.Value);
        Assert.True(h.Laps.startTimer);
    }

    [Fact]
    public void Without_a_countdown_the_race_starts_at_once()
    {
        using var h = new RaceHarness(before: _ => { }, withoutCountdown: true);
        Assert.True(h.Laps.startTimer);
        Assert.All(Enumerable.Range(1, 4), p => Assert.False(h.Car(p).b_CountdownActivate));
    }
}
