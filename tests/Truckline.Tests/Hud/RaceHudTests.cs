/*
 * Runs the race HUD in the menu scene and checks its title, countdown text, place and lap
 * read-outs, clock and nitro gauges. The race reaches the HUD through hooks and plain fields: the
 * static CountdownStarter, the RaceTime function and the text values, which the HUD picks up as
 * frames are stepped. Hiding and showing the HUD marks a new race, so several tests do that to see
 * what is reset. The last test measures what a running HUD allocates.
 */
using System.Numerics;
using Truckline.Tests.Menus;
using Truckline.Engine.UI;
using Truckline.Game.Ui;

namespace Truckline.Tests.Hud;

[Collection(MenuCollection.Name)]
public sealed class RaceHudTests
{
    [Theory]
    [InlineData(1, "Level 1", true)]
    [InlineData(9, "Level 9", true)]
    [InlineData(15, "Level 15", true)]
    [InlineData(16, null, false)]
    public void The_title_names_the_level_and_hides_past_the_last_one(int level, string? title, bool shown)
    {
        using var h = new HudHarness(level);
        var hud = h.ShowHud();
        Assert.Equal(shown, hud.holderTxt!.ActiveSelf);
        if (title != null) Assert.Equal(title, hud.levelTxt!.Value);
    }

    [Fact]
    public void The_countdown_text_is_empty_whenever_the_hud_comes_up_and_the_last_race_read_outs_are_gone()
    {
        using var h = new HudHarness(4);
        var hud = h.ShowHud();
        // Leftovers of a finished race. The step after them lets the HUD react to "GO", so its pop
        // is under way when the HUD is hidden and the scale has to be reset too.
        hud.timerTxt!.Value = "GO";
        hud.posTxt!.Value = "1";
        hud.posTxtPlace!.Value = "st";
        hud.lapTxt!.Value = "LAP 3/3";
        h.Host.Step();
        h.HideHud();

        h.ShowHud();
        Assert.Equal("", hud.timerTxt.Value);
        Assert.Equal(Vector3.One, hud.timerTxt.Transform.LocalScale);
        Assert.Equal(("4", "th"), (hud.posTxt.Value, hud.posTxtPlace.Value));
        // Lap counts are indexed from zero, so level 4 reads entry 3.
        Assert.Equal("LAP 1/" + h.Gc.lapNumbers[3], hud.lapTxt.Value);
    }

    [Fact]
    public void Each_countdown_step_pops_in_large_and_settles_at_full_size_and_GO_turns_orange()
    {
        using var h = new HudHarness();
        var hud = h.ShowHud();
        var t = hud.timerTxt!;
        foreach (var step in new[] { "3", "2", "1", "GO" })
        {
            // Only the text is written; the HUD has to notice the change on the next step and
            // start the pop by itself.
            t.Value = step;
            h.Host.Step();
            Assert.True(t.Transform.LocalScale.X > 1.3f, $"{step} starts large, at {t.Transform.LocalScale.X}");
            h.Host.RunSeconds(GameScreen.CountdownPopTime + 0.05f);
            Assert.Equal(1f, t.Transform.LocalScale.X, 0.001f);
            Assert.Equal(step == "GO" ? MenuTheme.Accent : MenuTheme.TextBright, t.Color);
        }
        // Clearing the text is a change as well, but it must not start a pop.
        t.Value = "";
        h.Host.Step();
        Assert.Equal(1f, t.Transform.LocalScale.X, 0.001f);
    }

    [Fact]
    public void StartGame_starts_the_countdown_once_per_showing_of_the_hud()
    {
        using var h = new HudHarness();
        int starts = 0;
        // The hook is static and the harness clears it when built and when disposed, so it has to
        // be set after the harness exists and does not leak into other tests.
        GameScreen.CountdownStarter = () => starts++;
        var hud = h.ShowHud(start: false);
        Assert.False(h.Gc.gameRunning);

        hud.StartGame();
        Assert.Equal(1, starts);
        Assert.True(h.Gc.gameRunning);

        // Switching the flag off by hand makes the second call visible: had it run again, the flag
        // would be back on.
        h.Gc.setGameRunning(false);
        hud.StartGame();
        Assert.Equal(1, starts);
        Assert.False(h.Gc.gameRunning, "a second call changes nothing");

        h.HideHud();
        // ShowHud calls StartGame itself, and the hiding before it is what allows a second start.
        h.ShowHud();
        Assert.Equal(2, starts);
        Assert.True(h.Gc.gameRunning);
    }

    [Fact]
    public void Without_a_countdown_StartGame_still_marks_the_race_running()
    {
        using var h = new HudHarness();
        // The harness left CountdownStarter null, so the flag cannot depend on the hook being
        // there.
        h.ShowHud();
        Assert.True(h.Gc.gameRunning);
        Assert.True(h.Gc.isGameRunning());
    }

    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "th")]
    [InlineData(22, "th")]
    [InlineData(101, "th")]
    [InlineData(0, "th")]
    public void SetNumberEnding_gives_the_place_ending(int n, string ending) =>
        Assert.Equal(ending, GameScreen.SetNumberEnding(n));

    [Fact]
    public void The_race_clock_reads_the_race_time_hook_and_shows_zero_without_one()
    {
        using var h = new HudHarness();
        var hud = h.ShowHud();
        var clock = hud.raceClock!;
        Assert.Equal(("0:00", ".00"), (clock.minutesTxt!.Value, clock.hundredthsTxt!.Value));

        // The hook captures the variable, so changing t later moves the clock. 83.456 splits into
        // 1 minute, 23 seconds and 45 hundredths.
        float t = 83.456f;
        hud.RaceTime = () => t;
        h.Host.Step();
        Assert.Equal(("1:23", ".45"), (clock.minutesTxt.Value, clock.hundredthsTxt.Value));
        t = 84.01f;
        h.Host.Step();
        Assert.Equal(("1:24", ".01"), (clock.minutesTxt.Value, clock.hundredthsTxt.Value));

        h.HideHud();
        // Hiding drops the hook, so it has to be set again after each showing; until then the
        // clock reads zero.
        Assert.Null(hud.RaceTime);
        h.ShowHud();
        Assert.Equal(("0:00", ".00"), (clock.minutesTxt.Value, clock.hundredthsTxt.Value));
    }

    [Fact]
    public void There_is_a_filled_nitro_gauge_per_player_number_in_both_layouts_and_only_the_players_shows()
    {
        using var h = new HudHarness();
        var hud = h.ShowHud();
        foreach (var bars in new[] { hud.nitroBars, hud.nitroBarsM })
        {
            Assert.Equal(4, bars.Count);
            Assert.All(bars, b => Assert.Equal(ImageType.Filled, b!.Type));
            // The gauge's parent is what gets switched, and only index 0, the player's own, is on.
            Assert.Equal(new[] { true, false, false, false }, bars.Select(b => b!.Transform.Parent!.SceneObject.ActiveSelf));
        }
        Assert.True(hud.nitroBars[0]!.IsActiveAndEnabled, "the desktop gauge shows on the desktop");
        // ActiveSelf is true for this gauge's parent in the touch layout too, so only
        // ActiveInHierarchy tells that the layout is hidden.
        Assert.False(hud.nitroBarsM[0]!.SceneObject.ActiveInHierarchy, "the touch layout stays hidden");
        hud.nitroBars[0]!.FillAmount = 0.25f;
        h.Host.Step();
        // The value survives a frame, so the HUD does not overwrite what the race sets.
        Assert.Equal(0.25f, hud.nitroBars[0]!.FillAmount);
    }

    [Fact]
    public void The_hud_allocates_nothing_per_frame_while_the_clock_runs_and_the_trucks_move()
    {
        using var h = new HudHarness();
        h.TrackPath(new Vector3(0f, 0f, 0f), new Vector3(40f, 0f, 10f), new Vector3(30f, 0f, 60f), new Vector3(-20f, 0f, 40f));
        var cars = Enumerable.Range(1, 4).Select(n => h.Truck(n, new Vector3(n * 3f, 0f, 0f))).ToArray();
        var hud = h.ShowHud();
        float t = 0f;
        hud.RaceTime = () => t;
        void Frame()
        {
            t += 1f / 60f;
            // Inside one second, so the minutes-and-seconds text is the one made when the second began.
            if (t >= 0.99f) t = 0.01f;
            foreach (var c in cars) c.Transform.Position += new Vector3(0.05f, 0f, 0.08f);
            // Written on every frame so that assigning an unchanged text counts towards the
            // measured cost.
            hud.timerTxt!.Value = "";
            h.Host.Step();
        }
        // Ninety frames of warm-up keep one-time allocations out of the measurement.
        for (int i = 0; i < 90; i++) Frame();
        long bytes = Allocations.Of(() => { for (int i = 0; i < 120; i++) Frame(); });
        // 1024 bytes over 120 frames is under 9 per frame. Even one 24-byte object per frame would
        // come to 2880 and fail, while a rare stray allocation passes.
        Assert.True(bytes < 1024, $"{bytes} bytes in 120 frames");
        // Guards against an empty result: the clock must really have been running while it was
        // measured.
        Assert.NotEqual(0, hud.raceClock!.Shown);
    }
}
