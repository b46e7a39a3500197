/*
 * Follows lap times from the finish line to the HUD flash, the result card and the money credited.
 * Race builds a race with trackers and drivers disabled; a test then lets time run, places trucks
 * with Set and calls CrossLine to end a lap. Expected texts are built from the recorded lap times,
 * because the exact times depend on the frame steps. The last test uses a HudHarness instead, to
 * watch coins and the flash frame by frame.
 */
using System.Numerics;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Ui;
using Truckline.Tests.Hud;
using Truckline.Tests.Menus;
using Truckline.Tests.Race;

namespace Truckline.Tests.Results;

/// <summary>The player's lap times at the line and on the result card, the coins on the HUD, and the money paid as a sum.</summary>
[Collection(MenuCollection.Name)]
public sealed class LapTimeTests
{
    private static Text AddText(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Text>();
    }

    // A race whose trackers and drivers are held, so that laps are set by hand and only the truck put there crosses the line.
    private static (RaceHarness h, GameController gc, GameScreen hud) Race()
    {
        // The controller is made in the harness's before callback, so gc is filled by the time the
        // constructor returns.
        GameController? gc = null;
        var h = new RaceHarness(before: w => gc = new SceneObject(w, "GameController", null).AddComponent<GameController>());
        var hud = HudTexts.Attach(h);
        hud.lapFlashTxt = AddText(hud.SceneObject, "lapFlashTxt");
        for (int p = 1; p <= 4; p++)
        {
            // An enabled tracker or driver could overwrite the lap and progress that Set writes,
            // or move a truck over the line unasked.
            h.Tracker(p).Enabled = false;
            h.Driver(p).Enabled = false;
        }
        h.Manager.RaceStart();
        return (h, gc!, hud);
    }

    private static void Set(RaceHarness h, int player, int lap, float progress)
    {
        h.Tracker(player).iLapCounter = lap;
        h.Tracker(player).progressDistance = progress;
    }

    /// <summary>
    /// Subtracts whole centiseconds, not floats, so the result agrees with the two rounded times on
    /// screen. Laps of 41.20 and 42.05 give d = 85 and, with '-', the text "-0.85".
    /// </summary>
    private static string Difference(float lap, float best, char sign)
    {
        int d = Math.Abs(RaceClock.Centiseconds(lap) - RaceClock.Centiseconds(best));
        return sign + (d / 100).ToString() + "." + (d % 100).ToString("00");
    }

    [Fact]
    public void Each_lap_flashes_its_time_and_its_difference_to_the_best_lap_and_the_laps_add_up_to_the_race_time()
    {
        var (h, _, hud) = Race();
        using var _h = h;
        var flash = hud.lapFlashTxt!;
        // Laps of about two, one and one and a half seconds.
        float[] drive = [2f, 0.8f, 1.5f];
        var expected = new (string text, Color color)[3];
        for (int lap = 1; lap <= 3; lap++)
        {
            h.Host.RunSeconds(drive[lap - 1]);
            // The counter must already stand at the next lap when the line is crossed: 2 ends lap
            // 1.
            Set(h, 1, lap + 1, 0.4f);
            h.CrossLine(1);
            Assert.Equal(lap, h.Laps.lapsTimed);
            var t = h.Laps.lapTimes;
            // Lap 1 has nothing to be compared with. Lap 2 is measured against lap 1, and lap 3
            // against lap 2, which is the best by then.
            expected[lap - 1] = lap switch
            {
                1 => ("LAP 1  " + RaceClock.Format(t[0]), MenuTheme.TextBright),
                2 => ("LAP 2  " + RaceClock.Format(t[1]) + "  " + Difference(t[1], t[0], '-'), GameScreen.Faster),
                _ => ("LAP 3  " + RaceClock.Format(t[2]) + "  " + Difference(t[2], t[1], '+'), GameScreen.Slower),
            };
            Assert.Equal(expected[lap - 1].text, flash.Value);
            Assert.Equal(expected[lap - 1].color, flash.Color);
            // A lap may come out up to 0.3 s longer than the time driven, but not shorter.
            Assert.InRange(t[lap - 1], drive[lap - 1], drive[lap - 1] + 0.3f);
            if (lap == 1)
            {
                // A second crossing of the same line times nothing more.
                h.CrossLine(1);
                Assert.Equal(1, h.Laps.lapsTimed);
            }
        }
        h.Host.RunSeconds(0.5f);
        Assert.Equal(expected[2].text, flash.Value);
        // By now 1.05 s have passed since the crossing. The flash was still whole at 0.5 s, so it
        // must clear between the two.
        h.Host.RunSeconds(0.55f);
        Assert.Equal("", flash.Value);
        Assert.True(h.Laps.raceFinished[0]);
        // BestLap counts from zero, so 1 means lap 2, the 0.8 s one.
        Assert.Equal(1, h.Laps.BestLap());
        Assert.Equal(h.Laps.carTime[0], h.Laps.lapTimes.Sum(), 3);
    }

    /// <summary>
    /// Coins are worth $10 apiece for the first three places, so 7 add $70. In fourth place the
    /// same 7 coins are listed but pay nothing.
    /// </summary>
    public static TheoryData<int, int, string, int> Payouts => new()
    {
        // coins, place -> money line, money credited
        { 7, 1, "Prize $1000  +  7 coins $70  =  $1070", 1070 },
        { 1, 2, "Prize $600  +  1 coin $10  =  $610", 610 },
        { 0, 3, "Prize $300  +  0 coins $0  =  $300", 300 },
        { 7, 4, "Prize $0  +  7 coins $0  =  $0", 0 },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void The_result_card_lists_the_laps_the_best_lap_and_the_money_as_the_sum_credited(int coins, int place, string money, int credited)
    {
        var (h, gc, _) = Race();
        using var _h = h;
        for (int lap = 1; lap <= 3; lap++)
        {
            // The shorter second lap makes lap 2 the best one, which the card must name below.
            h.Host.RunSeconds(lap == 2 ? 0.5f : 1f);
            // The others run a little ahead of or behind the player's place.
            for (int p = 2; p <= 4; p++) Set(h, p, p <= place ? lap + 2 : 1, 0f);
            // The player stands at lap + 1. For place 3, trucks 2 and 3 are at lap + 2 and truck 4
            // at lap 1, so two are ahead and one behind.
            Set(h, 1, lap + 1, 0.4f);
            h.CrossLine(1);
        }
        gc.coins = coins;
        // Read before the finish, because RaceIsFinished credits the money and the test checks
        // only the difference.
        int before = gc.money;
        Assert.Equal(3, h.Laps.lapsTimed);
        h.Laps.carPosition[0] = place;
        h.Manager.RaceIsFinished();
        Assert.Equal(before + credited, gc.money);
        Assert.StartsWith(place + GameScreen.SetNumberEnding(place), gc.message);

        var card = new SceneObject(h.World, place <= 3 ? "WinScreen" : "LostScreen", null);
        card.AddComponent<RectTransform>();
        // The card stays inactive until its text fields are assigned; activating it further down
        // is what fills them.
        card.SetActive(false);
        var (laps, best, sum) = (AddText(card, "lapsTxt"), AddText(card, "bestLapTxt"), AddText(card, "moneyTxt"));
        if (place <= 3)
        {
            var win = card.AddComponent<WinScreen>();
            (win.lapsTxt, win.bestLapTxt, win.moneyTxt) = (laps, best, sum);
        }
        else
        {
            var lost = card.AddComponent<LostScreen>();
            (lost.lapsTxt, lost.bestLapTxt, lost.moneyTxt) = (laps, best, sum);
        }
        card.SetActive(true);

        var t = h.Laps.lapTimes;
        Assert.Equal($"Lap 1  {RaceClock.Format(t[0])}      Lap 2  {RaceClock.Format(t[1])}      Lap 3  {RaceClock.Format(t[2])}", laps.Value);
        Assert.Equal($"Best lap  {RaceClock.Format(t[1])}  (lap 2)", best.Value);
        Assert.Equal(money, sum.Value);
    }

    [Fact]
    public void The_hud_shows_each_coin_at_once_and_coins_and_a_fading_lap_flash_allocate_nothing_per_frame()
    {
        using var h = new HudHarness();
        var hud = h.ShowHud();
        Assert.Equal("0", hud.coinsTxt!.Value);
        h.Gc.coins = 3;
        h.Host.Step();
        Assert.Equal("3", hud.coinsTxt.Value);

        hud.FlashLap(2, 41.2f, 42.05f);
        Assert.Equal("LAP 2  0:41.20  -0.85", hud.lapFlashTxt!.Value);
        // Ten frames pass first, so that what the flash and the new coin text set up is not
        // counted.
        h.Host.RunFrames(10);
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                h.Gc.coins++;
                h.Host.Step();
            }
        });
        // The limit covers all 40 frames. One new string per frame, at 24 bytes or more, would
        // already come to 960.
        Assert.True(bytes < 512, $"{bytes} bytes in 40 frames");
        Assert.Equal(h.Gc.coins.ToString(), hud.coinsTxt.Value);
        h.Host.RunSeconds(1f);
        Assert.Equal("", hud.lapFlashTxt.Value);
    }
}
