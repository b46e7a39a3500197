/*
 * Runs whole races on a headless host with the autopilot driving, and checks the countdown, the
 * laps, the finishing order, the result text and the saved time. The first test installs the game
 * itself with a fixed random seed and waits on the game's own state, each wait having a limit in
 * seconds. The second uses a RaceHarness to measure memory allocated while a race is under way.
 * LaunchOptions.Current is static, so the class saves it before a test and puts it back
 * afterwards.
 */
using System.Text.RegularExpressions;
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Ui;
using Xunit.Abstractions;

namespace Truckline.Engine.Tests.Race;

/// <summary>Whole races with the computer driving every truck, the player's included.</summary>
public sealed partial class AutopilotRaceTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-race-").FullName;
    /// <summary>
    /// Read by a field initialiser, so it is taken before the test body can install other options.
    /// </summary>
    private readonly LaunchOptions previous = LaunchOptions.Current;

    public void Dispose()
    {
        LaunchOptions.Current = previous;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Two forms are accepted: places 1 to 3 with a time and a money line, and fourth place on one
    /// tabbed line ending in +0. Minutes are optional, so both 58:120 and 1:05:123 match as times.
    /// </summary>
    [GeneratedRegex(@"^[1-3](st|nd|rd) Place \nTime: (\d+:)?\d\d:\d\d\d\nMoney: \d+\n$|^4th\t(\d+:)?\d\d:\d\d\d\t\+0\n$")]
    private static partial Regex ResultText();

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    public void From_the_countdown_to_the_result_screen_all_four_trucks_drive_three_laps(int level)
    {
        using var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        // Seeded before Install, so that numbers drawn from Rng while the level is set up repeat
        // from run to run.
        Rng.Seed(7);
        GameContent.Install(host.World, new LaunchOptions { Level = level, Autopilot = true });
        Assert.True(host.RunUntil(() => Game_Manager.instance?.init == true, 10f), "the level never started");
        var gc = GameController.instance!;
        var gm = Game_Manager.instance!;
        var hud = (GameScreen)gc.gameScreen!;
        var laps = gm.lapcounter!;
        // Launch levels are stored with an offset: level 15 becomes TestTrackLevel + 15.
        Assert.Equal(LaunchOptions.TestTrackLevel + level, gc.currentLevel);

        var steps = new List<string>();
        // The condition also records the countdown. A text is added when it is not empty and
        // differs from the last one, so a number shown for many frames is listed once. It is
        // recorded before startTimer is read, so a text that appears on the releasing frame still
        // counts.
        Assert.True(host.RunUntil(() =>
        {
            string t = hud.timerTxt?.Value ?? "";
            if (t.Length > 0 && (steps.Count == 0 || steps[^1] != t)) steps.Add(t);
            return laps.startTimer;
        }, 15f), "the countdown never released the race");
        Assert.Equal(new[] { "3", "2", "1", "GO" }, steps);
        Assert.True(gc.isGameRunning());

        int money = gc.money;
        float limit = 420f;
        // The result screen can come up while other trucks are still driving, so a second wait
        // lets them finish before the times are compared.
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name is "WinScreen" or "LostScreen" or "CongratulationsScreen", limit),
            $"no result after {limit} s: laps {string.Join(",", laps.carLap)}");
        Assert.True(laps.raceFinished[0]);
        Assert.True(host.RunUntil(laps.AllFinished, 200f), $"not everyone finished: laps {string.Join(",", laps.carLap)}");

        // Holds truck indices from fastest to slowest. If the second truck wins, order[0] is 1 and
        // carPosition[1] must be 1.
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
        Assert.Equal(new[] { 1, 2, 3, 4 }, order.Select(i => laps.carPosition[i]));
        Assert.Matches(ResultText(), gm.ResultMessage);
        int place = laps.carPosition[0];
        Assert.Equal(place <= 3 ? "WinScreen" : "LostScreen", gc.currentScreen!.Name);
        if (place <= 3) Assert.True(gc.money > money, "the win paid");
        // The score is saved in whole milliseconds: a time of 83.456 s is stored as 83456.
        Assert.Equal((int)Math.Round(laps.carTime[0] * 1000.0), host.World.Prefs.GetInt(LapCounter.CurrentScoreKey));
    }

    [Fact]
    public void A_race_under_way_allocates_nothing_per_frame()
    {
        using var h = new RaceHarness(autopilot: true);
        h.Start();
        // Runs before the first reading, so that what is allocated at the start of the race stays
        // out of the measurement.
        h.Host.RunSeconds(6f);
        // Counts the calling thread alone, so tests running on other threads do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.RunSeconds(3f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{bytes} bytes over 3 s");
        Assert.True(bytes < 2048, $"{bytes} bytes allocated in 3 s of racing");
    }
}
