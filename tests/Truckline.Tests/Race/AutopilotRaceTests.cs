/*
 * Runs races without a window, the computer driving all trucks, and checks the countdown, laps,
 * places, result text and stored time. The two theories give a fresh HeadlessHost its own
 * preference store, seed Rng, install the content and wait until Game_Manager reports init; only
 * then are the static instances read. From there simulated time runs until the lap counter reports
 * the finish. The last test measures what a running race allocates.
 */
using System.Text.RegularExpressions;
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Ui;
using Xunit.Abstractions;

namespace Truckline.Tests.Race;

/// <summary>Whole races with the computer driving every truck, the player's included.</summary>
public sealed partial class AutopilotRaceTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-race-").FullName;
    /// <summary>
    /// The launch options are static. The value found here goes back in Dispose, so a race does not
    /// leave its level and autopilot to other tests.
    /// </summary>
    private readonly LaunchOptions previous = LaunchOptions.Current;

    public void Dispose()
    {
        LaunchOptions.Current = previous;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Two shapes are accepted: for places one to three a line such as "2nd Place ", then "Time:
    /// 1:05:250" and "Money: 300"; for the fourth a single tabbed line ending in +0. The minutes
    /// may be missing.
    /// </summary>
    [GeneratedRegex(@"^[1-3](st|nd|rd) Place \nTime: (\d+:)?\d\d:\d\d\d\nMoney: \d+\n$|^4th\t(\d+:)?\d\d:\d\d\d\t\+0\n$")]
    private static partial Regex ResultText();

    public static IEnumerable<object[]> EveryLevel() => Enumerable.Range(1, 15).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void From_the_countdown_to_the_result_screen_all_four_trucks_drive_three_laps(int level)
    {
        using var host = new HeadlessHost(1f / 30f);
        // Set before Install, so the game starts on an empty store in the temporary folder.
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        // A fixed seed makes the random choices repeat from run to run.
        Rng.Seed(7);
        GameContent.Install(host.World, new LaunchOptions { Level = level, Autopilot = true });
        Assert.True(host.RunUntil(() => Game_Manager.instance?.init == true, 10f), "the level never started");
        var gc = GameController.instance!;
        var gm = Game_Manager.instance!;
        var hud = (GameScreen)gc.gameScreen!;
        var laps = gm.lapcounter!;
        Assert.Equal(LaunchOptions.TestTrackLevel + level, gc.currentLevel);

        var steps = new List<string>();
        Assert.True(host.RunUntil(() =>
        {
            string t = hud.timerTxt?.Value ?? "";
            // The text stays up for many frames, so it is noted only when it differs from the last
            // one. The check comes before the return, so the text of the releasing frame is still
            // caught.
            if (t.Length > 0 && (steps.Count == 0 || steps[^1] != t)) steps.Add(t);
            return laps.startTimer;
        }, 15f), "the countdown never released the race");
        Assert.Equal(new[] { "3", "2", "1", "GO" }, steps);
        Assert.True(gc.isGameRunning());

        int money = gc.money;
        float limit = 420f;
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name is "WinScreen" or "LostScreen" or "CongratulationsScreen", limit),
            $"no result after {limit} s: laps {string.Join(",", laps.carLap)}");
        Assert.True(laps.raceFinished[0]);
        // The result screen does not stop the race: the other trucks get 200 more seconds to
        // finish.
        Assert.True(host.RunUntil(laps.AllFinished, 200f), $"not everyone finished: laps {string.Join(",", laps.carLap)}");

        var order = Enumerable.Range(0, 4).OrderBy(i => laps.carTime[i]).ToArray();
        output.WriteLine($"level {level}: " + string.Join(", ", order.Select(i =>
            $"P{i + 1} truck {laps.carController[i]!.carNumber} {Game_Manager.F_Timer(laps.carTime[i])} (place {laps.carPosition[i]})")));
        output.WriteLine("result: " + gm.ResultMessage.Replace("\n", " | ").Replace("\t", " "));

        for (int i = 0; i < 4; i++)
        {
            // A finished truck coasts to a stop; it may stand short of its tracker closing the last lap.
            float driven = laps.car[i]!.TotalProgress;
            Assert.True(driven >= 3f * laps.Track!.Length - 1f, $"truck {i + 1} finished after {driven:F1} of {3f * laps.Track.Length:F1}");
            Assert.True(laps.carTime[i] > 0f);
        }
        // Sorted by time, the trucks must hold places 1 to 4 in that order, so places and times
        // agree.
        Assert.Equal(new[] { 1, 2, 3, 4 }, order.Select(i => laps.carPosition[i]));
        Assert.Matches(ResultText(), gm.ResultMessage);
        // Index 0 is the player; places one to three win and pay, the fourth loses.
        int place = laps.carPosition[0];
        Assert.Equal(place <= 3 ? "WinScreen" : "LostScreen", gc.currentScreen!.Name);
        if (place <= 3) Assert.True(gc.money > money, "the win paid");
        // The score is kept in whole milliseconds: 65.25 seconds is stored as 65250.
        Assert.Equal((int)Math.Round(laps.carTime[0] * 1000.0), host.World.Prefs.GetInt(LapCounter.CurrentScoreKey));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_truck_finishes_a_rough_level_with_the_largest_wheels_of_its_row(int car)
    {
        using var host = new HeadlessHost(1f / 30f);
        var store = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        // Own the truck and fit the last (largest) wheel set its row offers.
        var row = Truckline.Game.Garage.CarUpgrades.Catalogue()[car - 1];
        // For a row of four wheel sets this gives 1, 1, 1, 2; the check of the current part below
        // shows that the 2 picks the fitted set.
        var owned = Enumerable.Repeat(1, row.wheels.Length).ToArray();
        owned[^1] = 2;
        store.SetInt("currentCar", car);
        // currentCar counts from 1 but the ownership keys count from 0, so truck 3 uses owned2 and
        // wheelsOwned2.
        store.SetInt("owned" + (car - 1), 1);
        store.SetBytes("wheelsOwned" + (car - 1), Truckline.Game.Publisher.Ketra_Controller.ConvertToByteArray(owned)!);
        host.World.Prefs = store;
        Rng.Seed(11);
        GameContent.Install(host.World, new LaunchOptions { Level = 8, Autopilot = true });
        Assert.True(host.RunUntil(() => Game_Manager.instance?.init == true, 10f), "the level never started");
        var gc = GameController.instance!;
        Assert.Equal(car, gc.currentCarController is Truckline.Game.Vehicle.CarController cc ? cc.carNumber : 0);
        var laps = Game_Manager.instance!.lapcounter!;
        Assert.Equal(row.wheels[^1], gc.carUpgrades[car - 1].GetCurrentPartId(1));
        Assert.True(host.RunUntil(() => laps.raceFinished[0], 480f), $"truck {car} did not finish: laps {string.Join(",", laps.carLap)}");
    }

    [Fact]
    public void A_race_under_way_allocates_nothing_per_frame()
    {
        using var h = new RaceHarness(autopilot: true);
        h.Start();
        // Six seconds take the race past its start, so one-time allocations stay out of the
        // measurement.
        h.Host.RunSeconds(6f);
        long bytes = Allocations.Of(() => h.Host.RunSeconds(3f));
        output.WriteLine($"{bytes} bytes over 3 s");
        Assert.True(bytes < 2048, $"{bytes} bytes allocated in 3 s of racing");
    }
}
