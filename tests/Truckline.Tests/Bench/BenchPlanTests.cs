/*
 * Checks how parsed options become a list of game runs, and how each run becomes a command line.
 * BenchPlan.Make takes the options and the number of builds and lays out PlannedRun values, each
 * with a build, kind, level and repeat. PlannedRun.Command then turns one of them into the
 * arguments that start the game. The tests build their options through BenchOptions.Parse, so its
 * defaults, such as the repeat count, shape the expected plans.
 */
using Truckline.BenchTable;

namespace Truckline.Tests.Bench;

public class BenchPlanTests
{
    [Fact]
    public void Builds_take_turns_on_each_figure_so_that_the_machine_load_weighs_on_both_alike()
    {
        // No --repeat is given, so two builds mean two repeats: 2 levels x 2 repeats x 2 builds =
        // 8 runs. The build changes fastest, then the repeat, then the level.
        var o = BenchOptions.Parse(["--build", "/a", "--build", "/b", "--levels", "4,9", "--only", "frames"]);
        var plan = BenchPlan.Make(o, 2);
        Assert.Equal(
            [(0, 4, 0), (1, 4, 0), (0, 4, 1), (1, 4, 1), (0, 9, 0), (1, 9, 0), (0, 9, 1), (1, 9, 1)],
            plan.Select(r => (r.Build, r.Level, r.Repeat)));
        Assert.All(plan, r => Assert.Equal(RunKind.WindowRace, r.Kind));
    }

    [Theory]
    [InlineData("frames", new[] { RunKind.WindowRace })]
    [InlineData("speed", new[] { RunKind.HeadlessRace })]
    [InlineData("start", new[] { RunKind.HeadlessStart, RunKind.WindowStart, RunKind.WindowMenu })]
    [InlineData("memory", new[] { RunKind.WindowRace, RunKind.HeadlessRace })]
    [InlineData("speed,memory", new[] { RunKind.WindowRace, RunKind.HeadlessRace })]
    public void Each_part_of_the_table_makes_the_runs_its_figures_come_from(string only, RunKind[] kinds)
    {
        var plan = BenchPlan.Make(BenchOptions.Parse(["--only", only, "--levels", "1-3"]), 1);
        // Order sorts by the enum's values, so this checks which kinds are planned and not the
        // sequence they run in.
        Assert.Equal(kinds, plan.Select(r => r.Kind).Distinct().Order());
        // A level's race is run once per level and repeat, never twice for two parts that share it.
        Assert.Equal(plan.Count, plan.Distinct().Count());
    }

    [Fact]
    public void Cold_starts_are_made_on_level_one_as_often_as_asked_per_repeat()
    {
        // 3 start runs x 2 repeats = 6 of each kind. The level asked for is 5, but cold starts
        // stay on level 1.
        var plan = BenchPlan.Make(BenchOptions.Parse(["--only", "start", "--start-runs", "3", "--repeat", "2", "--levels", "5"]), 1);
        Assert.Equal(6, plan.Count(r => r.Kind == RunKind.HeadlessStart));
        Assert.Equal(6, plan.Count(r => r.Kind == RunKind.WindowStart));
        Assert.Equal(6, plan.Count(r => r.Kind == RunKind.WindowMenu));
        Assert.All(plan, r => Assert.Equal(1, r.Level));
    }

    [Fact]
    public void Every_run_starts_the_game_offline_without_ads_on_its_own_data_folder_and_reports_its_figures()
    {
        var o = BenchOptions.Parse(["--seconds", "20", "--headless-seconds", "400"]);
        foreach (RunKind kind in Enum.GetValues<RunKind>())
        {
            var c = new PlannedRun(0, kind, 7, 0).Command("/b/Truckline.dll", "/tmp/d7", o, 5);
            // The dll's place splits the command: the launcher and anything wrapped around it come
            // before, the game's own options after. Looking for options only in the second part
            // keeps the two from being confused.
            int dll = c.ToList().IndexOf("/b/Truckline.dll");
            Assert.Equal("dotnet", c[dll - 1]);
            var game = c.Skip(dll + 1).ToList();
            Assert.Contains("--offline", game);
            Assert.Contains("--no-ads", game);
            Assert.Contains("--bench", game);
            Assert.Equal("/tmp/d7", game[game.IndexOf("--data-dir") + 1]);
            // The menu run starts as a player does, at the preloader; the others go straight into the level.
            bool menus = kind == RunKind.WindowMenu;
            Assert.Equal(!menus, game.Contains("--autopilot"));
            if (menus) Assert.DoesNotContain("--level", game);
            else Assert.Equal("7", game[game.IndexOf("--level") + 1]);
            bool windowed = kind is RunKind.WindowRace or RunKind.WindowStart or RunKind.WindowMenu;
            Assert.Equal(!windowed, game.Contains("--headless"));
            if (windowed) Assert.Equal("1280x720", game[game.IndexOf("--size") + 1]);
            // Only the race speed is measured on one core; a cold start uses what the machine has.
            Assert.Equal(kind == RunKind.HeadlessRace ? new[] { "taskset", "-c", "5" } : [], c.Take(dll - 1));
        }
        var window = new PlannedRun(0, RunKind.WindowRace, 1, 0).Command("g.dll", "d", o, 0);
        // The options ask for 20 seconds and the window race is started with 26, so 6 are added to
        // the time asked for. The headless race below takes its own --headless-seconds unchanged.
        Assert.Equal("26", window[window.ToList().IndexOf("--seconds") + 1]);
        var headless = new PlannedRun(0, RunKind.HeadlessRace, 1, 0).Command("g.dll", "d", o, 0);
        Assert.Equal("400", headless[headless.ToList().IndexOf("--seconds") + 1]);
    }
}
