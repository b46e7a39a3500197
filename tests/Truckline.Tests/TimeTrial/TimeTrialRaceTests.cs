/*
 * Runs complete time trials headless at 30 frames a second and checks what they leave behind: the
 * stored best time, the ghost file and the messages. The long test chains two trials in one host,
 * so the run saved by the first becomes the ghost of the second, and its later asserts depend on
 * the earlier ones. The shorter tests cover an unreadable ghost file, the return to a normal race
 * and the command-line switch. Preferences and ghosts share one temporary folder per test, and the
 * static launch options are put back afterwards.
 */
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Rendering;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.TimeTrial;
using Truckline.Game.Vehicle;
using Xunit.Abstractions;

namespace Truckline.Tests.TimeTrial;

/// <summary>Whole trials with the autopilot driving: alone on the track, the best run kept, then raced as a ghost.</summary>
public sealed class TimeTrialRaceTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the best times or
    /// ghosts of another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-trial-").FullName;
    /// <summary>
    /// Static state that would outlive the test; the value is taken before a test body runs and
    /// restored in Dispose.
    /// </summary>
    private readonly LaunchOptions previous = LaunchOptions.Current;

    public void Dispose()
    {
        LaunchOptions.Current = previous;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Counts live, active objects that carry a CarController. The ghost does not raise this
    /// number: the second trial still expects 1 while a ghost is on the track.
    /// </summary>
    private static int Trucks(HeadlessHost host) =>
        host.World.Objects.Count(o => o.IsAlive && o.ActiveInHierarchy && o.GetComponent<CarController>() != null);

    [Fact]
    public void A_trial_races_alone_keeps_its_run_as_the_ghost_and_the_next_trial_races_it_without_allocating()
    {
        using var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        // A fixed seed, set before the content is installed, keeps the run repeatable from one
        // execution to the next.
        Rng.Seed(1);
        GameContent.Install(host.World, new LaunchOptions { Level = 1, Autopilot = true, TimeTrial = true });
        Assert.True(host.RunUntil(() => Game_Manager.instance?.init == true, 10f), "the trial never started");
        var gc = GameController.instance!;
        var gm = Game_Manager.instance!;
        var trial = gm.GetComponent<TimeTrialRace>();
        Assert.NotNull(trial);
        Assert.True(gc.timeTrial);
        Assert.Equal(1, Trucks(host));
        Assert.Null(trial.best);
        Assert.Null(trial.ghost);
        // Taken before the run so that the asserts after the finish can show that a trial changes
        // neither the money nor the unlocked levels.
        int money = gc.money, selectable = gc.selectableLevels;

        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "WinScreen", 420f), $"no result: laps {string.Join(",", gm.lapcounter!.carLap)}");
        var laps = gm.lapcounter!;
        Assert.Equal(4, laps.carLap[0]);
        // Best times are kept in whole milliseconds while the lap counter holds float seconds, so
        // the time is converted the same way before any comparison.
        int ms = GhostFile.Milliseconds(laps.carTime[0]);
        Assert.True(trial.NewBest);
        Assert.True(trial.GhostSaved);
        Assert.Equal(ms, gc.trialBest[0]);
        Assert.Equal(money, gc.money);
        Assert.Equal(selectable, gc.selectableLevels);
        Assert.StartsWith("Time trial\nTime: " + Game_Manager.F_Timer(laps.carTime[0]) + "\n", gc.message);
        Assert.Contains("New best!", gc.message);
        // A second store is opened on the same file, so this reads what reached the disk and not
        // values held in memory by the running game.
        Assert.Equal(ms, IntArrayCodec.ToInts(new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName)).GetBytes(GameController.TrialBestKey))![0]);
        // The last argument receives the loader's complaint; passing Assert.Fail turns a load
        // problem into a test failure that carries its text.
        var saved = GhostFile.Load(dir, 1, m => Assert.Fail(m));
        Assert.NotNull(saved);
        Assert.Equal(laps.carTime[0], saved.RaceTime, 0.001f);

        // The same trial again: now against that run.
        gc.InitiateTrial(1);
        // The first trial's manager already has init set, so the wait must also demand a different
        // instance; otherwise it could end before the second trial exists.
        Assert.True(host.RunUntil(() => Game_Manager.instance is { } g && g != gm && g.init, 15f), "the second trial never started");
        gm = Game_Manager.instance!;
        trial = gm.GetComponent<TimeTrialRace>()!;
        Assert.NotNull(trial.best);
        var ghost = trial.ghost;
        Assert.NotNull(ghost);
        Assert.Equal(1, Trucks(host));
        Assert.All(ghost.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Material!.Transparent));
        laps = gm.lapcounter!;
        // The allocation count below must cover steady driving, so the countdown, the loading
        // screen and five more seconds are let pass first.
        Assert.True(host.RunUntil(() => laps.startTimer, 15f), "the countdown never released the trial");
        Assert.True(host.RunUntil(() => gc.loadingScreen?.SceneObject.ActiveSelf == false, 3f), "the loading screen stayed up");
        host.RunSeconds(5f);
        var gap = trial.gap!;
        Assert.True(gap.SceneObject.ActiveInHierarchy, "the gap is not on the HUD");

        long bytes = 0;
        // Thirty chunks of 10 frames make 300 frames, or 10 seconds of game time. The bytes are
        // summed and judged once, after the loop.
        for (int chunk = 0; chunk < 30; chunk++) bytes += Allocations.Of(() => host.RunFrames(10));
        output.WriteLine($"{bytes} bytes over 300 frames; gap {gap.Reading} at {gm.RaceTime():0.00} s");
        Assert.Equal(0L, bytes);

        // The autopilot drives the same line again: the ghost is near it, and the gap says so.
        float now = gm.RaceTime();
        // The pose is worked out again from the file loaded after the first trial. Exact equality
        // with the ghost on the track shows that it replays that run on this trial's clock.
        saved.PoseAt(now, out var ghostAt, out _);
        Assert.Equal(ghostAt, ghost.Transform.Position);
        Assert.InRange(trial.GapAt(now), -3f, 3f);
        Assert.Matches(@"^[+-]\d+\.\d\d$", gap.Reading);
        Assert.Equal(TrialGap.Format(trial.GapAt(now)), gap.Reading);

        // The rest of the trial costs nothing either, up to the finish (which keeps the result). The one
        // exception is the lap's time flashed at the line: one short string per lap, made as the lap ends.
        var before = File.GetLastWriteTimeUtc(Path.Combine(dir, GhostFile.FileName(1)));
        // At most 1000 chunks of 10 frames, about 333 seconds of game time, so a truck that gets
        // stuck ends the loop and fails the finish assert below instead of hanging.
        for (int chunk = 0; chunk < 1000 && !laps.raceFinished[0]; chunk++)
        {
            // Comparing the lap count before and after the chunk tells whether a lap ended inside
            // it, which is the only case with a 128-byte allowance.
            int lapsBefore = laps.lapsTimed;
            long b = Allocations.Of(() => host.RunFrames(10));
            // The chunk that contains the finish also builds and stores the result, so its bytes
            // are not judged; the loop condition then ends the loop.
            if (laps.raceFinished[0]) continue;
            long allowed = laps.lapsTimed > lapsBefore ? 128 : 0;
            Assert.True(b <= allowed, $"{b} bytes at {gm.RaceTime():0.00} s");
        }
        Assert.True(laps.raceFinished[0]);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "WinScreen", 5f));

        // Not faster than the best (the same line, to the millisecond or slower): the ghost and the best stay.
        Assert.True(GhostFile.Milliseconds(laps.carTime[0]) >= ms, $"{laps.carTime[0]} against {ms} ms");
        Assert.False(trial.NewBest);
        Assert.False(trial.GhostSaved);
        Assert.Equal(ms, gc.trialBest[0]);
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(dir, GhostFile.FileName(1))));
        Assert.Contains("Best: " + Game_Manager.F_Timer(ms / 1000f), gc.message);
    }

    /// <summary>
    /// The broken file is written before the content is installed, so the trial meets it while
    /// starting. It must then be gone under its own name and present exactly once under a name with
    /// a .bad- suffix.
    /// </summary>
    [Fact]
    public void A_ghost_that_does_not_parse_is_set_aside_and_the_trial_runs_without_one()
    {
        File.WriteAllText(Path.Combine(dir, GhostFile.FileName(2)), "not a ghost at all");
        using var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        GameContent.Install(host.World, new LaunchOptions { Level = 2, Autopilot = true, TimeTrial = true });
        Assert.True(host.RunUntil(() => Game_Manager.instance?.init == true, 10f), "the trial never started");
        var trial = Game_Manager.instance!.GetComponent<TimeTrialRace>()!;
        Assert.Null(trial.best);
        Assert.Null(trial.ghost);
        Assert.Equal(1, Trucks(host));
        Assert.False(File.Exists(Path.Combine(dir, GhostFile.FileName(2))));
        Assert.Single(Directory.GetFiles(dir, GhostFile.FileName(2) + ".bad-*"));
        Assert.True(host.RunUntil(() => Game_Manager.instance!.lapcounter!.startTimer, 15f));
        host.RunSeconds(3f);
        // With no ghost there is nothing to measure a gap against, so the display stays off even
        // after the clock has run for three seconds.
        Assert.False(trial.gap!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The trial flag must not leak into the next race: pressing Play clears it, the new manager
    /// has no TimeTrialRace component, and the field grows from 1 truck to 4.
    /// </summary>
    [Fact]
    public void A_race_after_a_trial_is_the_full_field_again()
    {
        using var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        GameContent.Install(host.World, new LaunchOptions { Level = 3, Autopilot = true, TimeTrial = true });
        Assert.True(host.RunUntil(() => Game_Manager.instance?.init == true, 10f), "the trial never started");
        var first = Game_Manager.instance!;
        Assert.Equal(1, Trucks(host));
        var gc = GameController.instance!;
        gc.OnClickBtnName(ButtonNames.Play);
        // The trial's manager is already initialised, so only a different instance counts as the
        // race having started.
        Assert.True(host.RunUntil(() => Game_Manager.instance is { } g && g != first && g.init, 15f), "the race never started");
        Assert.False(gc.timeTrial);
        Assert.Null(Game_Manager.instance!.GetComponent<TimeTrialRace>());
        Assert.Equal(4, Trucks(host));
    }

    [Fact]
    public void The_command_line_starts_a_level_as_a_trial_only_when_asked()
    {
        Assert.True(Truckline.CommandLine.Parse(["--level", "4", "--trial"]).Game.TimeTrial);
        Assert.False(Truckline.CommandLine.Parse(["--level", "4"]).Game.TimeTrial);
    }
}
