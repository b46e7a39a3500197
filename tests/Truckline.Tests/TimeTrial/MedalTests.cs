/*
 * Tests time-trial medals from the table of limits to the level cards and the stored best times.
 * MedalTable maps a level and a time in milliseconds to a medal, and TrialContent supplies the
 * game's own table. The menu tests open the level screen through OpenLevels, which fills in the
 * best times before the controller starts, and then read the cards. Levels count from 1, while the
 * arrays of times count from 0.
 */
using Truckline.Content.TimeTrial;
using Truckline.Engine.UI;
using Truckline.Game.TimeTrial;
using Truckline.Game.Ui;
using Truckline.Tests.Menus;

namespace Truckline.Tests.TimeTrial;

/// <summary>The medal times, what a trial time earns, and the medal on the level card once it is earned.</summary>
[Collection(MenuCollection.Name)]
public sealed class MedalTests
{
    /// <summary>
    /// Gold, silver and bronze limits in milliseconds for two levels: level 1 asks for 100, 110 and
    /// 120 s.
    /// </summary>
    private static readonly MedalTable Table = new([100_000, 50_000], [110_000, 60_000], [120_000, 70_000]);

    /// <summary>
    /// A limit is inclusive: 100,000 ms still earns gold and 100,001 only silver. A time of zero or
    /// less earns nothing, and neither does a level outside the table, here 0 and 3.
    /// </summary>
    [Theory]
    [InlineData(1, 99_999, Medal.Gold)]
    [InlineData(1, 100_000, Medal.Gold)]
    [InlineData(1, 100_001, Medal.Silver)]
    [InlineData(1, 110_000, Medal.Silver)]
    [InlineData(1, 120_000, Medal.Bronze)]
    [InlineData(1, 120_001, Medal.None)]
    [InlineData(2, 55_000, Medal.Silver)]
    [InlineData(1, 0, Medal.None)]
    [InlineData(1, -5, Medal.None)]
    [InlineData(0, 1_000, Medal.None)]
    [InlineData(3, 1_000, Medal.None)]
    public void A_time_earns_the_best_medal_whose_time_it_meets(int level, int ms, Medal medal) =>
        Assert.Equal(medal, Table.For(level, ms));

    [Fact]
    public void A_table_whose_times_do_not_run_gold_silver_bronze_is_refused()
    {
        // The three cases are silver faster than gold, a gold time of zero, and lists of different
        // lengths. Assert.Throws wants exactly ArgumentException, so a derived type would fail.
        Assert.Throws<ArgumentException>(() => new MedalTable([100], [90], [120]));
        Assert.Throws<ArgumentException>(() => new MedalTable([0], [90], [120]));
        Assert.Throws<ArgumentException>(() => new MedalTable([100, 1], [110], [120]));
    }

    [Fact]
    public void Every_level_has_medals_around_the_autopilots_time()
    {
        var medals = TrialContent.Medals();
        Assert.Equal(15, medals.Levels);
        for (int level = 1; level <= 15; level++)
        {
            // The cast drops any fraction of a millisecond.
            int autopilot = (int)(TrialContent.AutopilotSeconds[level - 1] * 1000f);
            // Gold asks to beat the computer; silver and bronze are within reach of a run slower than it.
            Assert.Equal(Medal.Silver, medals.For(level, autopilot));
            Assert.True(medals.Time(level, Medal.Gold) < autopilot);
            Assert.InRange(medals.Time(level, Medal.Bronze), 90_000, 420_000);
            // Gold times are whole tenths of a second.
            Assert.Equal(0, medals.Time(level, Medal.Gold) % 100);
        }
    }

    /// <summary>
    /// Opens the level screen with five levels selectable and the given best times. The times go in
    /// before Init so that they are there when the menu is built, and the host then runs for a
    /// while around the click to let the screens change. The caller must dispose the harness.
    /// </summary>
    private static MenuHarness OpenLevels(Action<int[]> best)
    {
        var h = new MenuHarness(init: false);
        h.Gc.selectableLevels = 5;
        best(h.Gc.trialBest);
        h.Gc.Init();
        h.Host.RunSeconds(0.6f);
        h.Gc.OnClickBtnName("toLevelScreenButton");
        h.Host.RunSeconds(1.2f);
        return h;
    }

    /// <summary>
    /// Looks on the first page only, so the level must be one that has its card there.
    /// </summary>
    private static LevelScreenButton Card(MenuHarness h, int level) =>
        MenuHarness.Child(MenuHarness.Child(h.Screen("LevelScreen"), "Page1"), "Level" + level).GetComponent<LevelScreenButton>()!;

    [Fact]
    public void A_card_shows_the_medal_of_its_best_trial_once_one_is_earned()
    {
        var medals = TrialContent.Medals();
        // Levels 1, 2 and 4 sit exactly on a limit, level 3 misses bronze by a millisecond and
        // level 5 has no time set.
        using var h = OpenLevels(best =>
        {
            best[0] = medals.Time(1, Medal.Gold);
            best[1] = medals.Time(2, Medal.Silver);
            best[2] = medals.Time(3, Medal.Bronze) + 1;
            best[3] = medals.Time(4, Medal.Bronze);
        });
        var expected = new[] { Medal.Gold, Medal.Silver, Medal.None, Medal.Bronze, Medal.None };
        for (int level = 1; level <= 5; level++)
        {
            var card = Card(h, level);
            Assert.Equal(expected[level - 1] != Medal.None, card.medal!.SceneObject.ActiveInHierarchy);
            // Without a medal the colour is compared with itself, so only the visibility check
            // above counts for those cards.
            var colour = expected[level - 1] switch { Medal.Gold => card.gold, Medal.Silver => card.silver, Medal.Bronze => card.bronze, _ => card.medal.Color };
            Assert.Equal(colour, card.medal.Color);
        }
    }

    [Fact]
    public void With_the_trial_switch_on_a_card_starts_a_time_trial_and_with_it_off_a_race()
    {
        using var h = OpenLevels(_ => { });
        var screen = h.Component<LevelScreen>("LevelScreen");
        Assert.Equal(LevelScreen.TrialOff, screen.trialLabel!.Value);
        h.Click(screen.trialButton!.SceneObject);
        Assert.True(screen.trialMode);
        Assert.Equal(LevelScreen.TrialOn, screen.trialLabel.Value);
        h.Click(screen.trialButton.SceneObject);
        Assert.False(screen.trialMode);
        Assert.Equal(LevelScreen.TrialOff, screen.trialLabel.Value);

        // A trial left behind does not make the next race one.
        h.Gc.timeTrial = true;
        // The click sets the flag from the screen's switch, which is off here, and so clears the
        // value left from before.
        Card(h, 2).OnClick();
        Assert.False(h.Gc.timeTrial);
        Assert.Equal(2, h.Gc.currentLevel);

        screen.ToggleTrial();
        Card(h, 1).OnClick();
        Assert.True(h.Gc.timeTrial);
        Assert.Equal(1, h.Gc.currentLevel);
    }

    [Fact]
    public void Best_trial_times_load_inside_their_rules_and_save_under_their_key()
    {
        var prefs = new Truckline.Engine.Storage.PreferenceStore();
        // Three stored values cover the rules: -5 is raised to 0, int.MaxValue is cut to the
        // longest time the recorder can hold, and 123,456 passes unchanged. The fourth entry is
        // not stored and stays 0.
        prefs.SetBytes(Truckline.Game.Flow.GameController.TrialBestKey, Truckline.Engine.Storage.IntArrayCodec.ToBytes([-5, int.MaxValue, 123_456])!);
        using var h = new MenuHarness(init: false, prefs);
        h.Gc.LoadProgress();
        Assert.Equal([0, GhostRecorder.MaxSeconds * 1000, 123_456, 0], h.Gc.trialBest[..4]);
        h.Gc.trialBest[5] = 200_000;
        h.Gc.SaveProgress();
        // Reading the same store back through the codec shows that index 5, level 6, was written
        // under the key it is loaded from.
        Assert.Equal(200_000, Truckline.Engine.Storage.IntArrayCodec.ToInts(prefs.GetBytes(Truckline.Game.Flow.GameController.TrialBestKey))![5]);
    }
}
