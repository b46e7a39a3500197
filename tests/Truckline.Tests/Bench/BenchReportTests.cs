/*
 * Feeds hand-made run results to BenchReport and checks both the computed figures and the rendered
 * table. The helpers Window, Headless and Failed build a RunResult from a planned run and the JSON
 * a game run would print, or from a reason for failure, so no game is started. The report takes
 * the median per build and level, then sums up over the levels, and a failed run or missing figure
 * has to stay visible there. Row picks one line out of the table so that a check cannot match
 * another build's or level's text.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Truckline.BenchTable;

namespace Truckline.Tests.Bench;

public class BenchReportTests
{
    private static readonly string[] Builds = ["base", "new"];

    /// <summary>
    /// Only the frame median and resident memory vary; the rest is fixed so that the expected cells
    /// stay the same. With three dollar signs, single braces are plain JSON and only triple braces
    /// insert a value.
    /// </summary>
    private static RunResult Window(int build, int level, int run, double median, double resident) =>
        new(new PlannedRun(build, RunKind.WindowRace, level, run), Json($$$"""
            {"frames": 1000, "frameMs": {"mean": 20, "median": {{{N(median)}}}, "p99": 15},
             "sinceLoad": {"worstFrameMs": 150, "framesOver16_7Ms": 4, "framesOver33Ms": 1, "slowest": [[0, 150], [12, 30]]},
             "residentMB": {{{N(resident)}}}, "collections": {"gen2": 0}}
            """), null, 30);

    private static RunResult Headless(int build, int level, int run, string race) =>
        new(new PlannedRun(build, RunKind.HeadlessRace, level, run), Json($$$"""{"peakResidentMB": 140, "race": {{{race}}}}"""), null, 3);

    private static RunResult Failed(int build, RunKind kind, int level, int run, string why) =>
        RunResult.Failed(new PlannedRun(build, kind, level, run), why, 164);

    /// <summary>
    /// JSON needs a decimal point, and the machine's own culture might write 7.5 as "7,5".
    /// </summary>
    private static string N(double x) => x.ToString(CultureInfo.InvariantCulture);
    private static JsonObject Json(string s) => (JsonObject)JsonNode.Parse(s)!;

    /// <summary>
    /// The space after the level keeps "1" from matching a row for 10, and the second word must be
    /// the build. Assert.Single fails if no line or more than one fits.
    /// </summary>
    private static string Row(string table, string level, string build) =>
        Assert.Single(table.Split('\n'), l => l.StartsWith(level + " ", StringComparison.Ordinal) && l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1] == build);

    [Fact]
    public void Each_build_gets_the_median_of_its_runs_and_a_failed_run_is_named_not_dropped()
    {
        var o = BenchOptions.Parse(["--build", "/a", "--build", "/b", "--levels", "2,3", "--only", "frames,memory"]);
        // 2 builds x 2 levels x 2 repeats = 8 results. Both of base's runs on level 3 fail, so
        // that build has no figure there at all.
        var results = new List<RunResult>
        {
            Window(0, 2, 0, 10, 380), Window(1, 2, 0, 7, 300), Window(0, 2, 1, 14, 390), Window(1, 2, 1, 8, 310),
            Failed(0, RunKind.WindowRace, 3, 0, "timed out after 164 s"), Window(1, 3, 0, 6, 420),
            Failed(0, RunKind.WindowRace, 3, 1, "exit status 1: cannot open a window"), Window(1, 3, 1, 12, 440),
        };
        var report = new BenchReport(o, Builds, results);
        var median = Metrics.Frames.Single(m => m.Key == "frames.median");
        var resident = Metrics.Memory.Single(m => m.Key == "memory.windowResident");

        // Medians of two runs are their means: (10 + 14) / 2 = 12 for base and (7 + 8) / 2 = 7.5
        // for new.
        Assert.Equal(new Figure(12, 2, 2), report.Of(0, median, 2));
        Assert.Equal(new Figure(7.5, 2, 2), report.Of(1, median, 2));
        Assert.True(report.Of(0, median, 3).AllFailed);
        Assert.Null(report.Of(0, median, 3).Value);
        // Over the levels: the worst, and where it was.
        Assert.Equal((430.0, 3, 2, 2), report.AcrossLevels(1, resident));
        Assert.Equal((385.0, 2, 2, 1), report.AcrossLevels(0, resident));

        string table = report.Render();
        Assert.Contains("12.00 FAIL", Row(table, "2", "base"));
        Assert.Contains("2/2", Row(table, "2", "base"));
        // The frame that built the level is no hitch of the race: worst 30 ms, none over 33.
        Assert.Matches(@"30\.0 ok +3 +0 ok +150 ", Row(table, "2", "base"));
        Assert.Contains("7.50 ok", Row(table, "2", "new"));
        Assert.Contains("FAILED", Row(table, "3", "base"));
        Assert.Contains("0/2", Row(table, "3", "base"));
        // new's worst median is level 3's (6 + 12) / 2 = 9. base has no figure on level 3, so its
        // worst row shows n/a and fails instead of passing on level 2 alone.
        Assert.Contains("9.00 FAIL", Row(table, "worst", "new"));
        Assert.Contains("n/a FAIL", Row(table, "worst", "base"));
        Assert.Contains("430.0 FAIL (level 3)", table);
        Assert.Contains("385.0 ok (level 2) (1 of 2 levels)", table);
        Assert.Contains("2 of 8 runs failed:", table);
        // Runs count from 0 in the plan but from 1 in the text, so repeat 0 is named "run 1".
        Assert.Contains("base window race, level 3 (run 1): timed out after 164 s", table);
        Assert.Contains("base window race, level 3 (run 2): exit status 1: cannot open a window", table);
    }

    [Fact]
    public void A_race_that_never_started_or_finished_fails_its_figures_instead_of_passing_on_missing_ones()
    {
        var o = BenchOptions.Parse(["--build", "/a", "--levels", "1,2", "--only", "speed"]);
        // The first race reports only that it never started and so lacks the speed and memory
        // fields; the second carries them all.
        var results = new List<RunResult>
        {
            Headless(0, 1, 0, """{"started": false}"""),
            Headless(0, 2, 0, """{"started": true, "finished": true, "timesRealTime": 310, "allocatedBytes": 0, "bytesPerPhysicsStep": 0}"""),
        };
        var report = new BenchReport(o, ["base"], results);
        string table = report.Render();
        string never = Row(table, "1", "base");
        Assert.Contains("n/a FAIL", never);
        Assert.Contains("no FAIL", never);
        string whole = Row(table, "2", "base");
        Assert.Contains("310.0 ok", whole);
        Assert.Contains("yes ok", whole);
        Assert.DoesNotContain("FAIL", whole);
        // 4 of 8 targets are met: level 2's row has no FAIL in it, while level 1's race never
        // started.
        Assert.Equal((4, 8), report.TargetsMet(0));
        // The run whose race never started still counts as a success here, because the game itself
        // ran and reported; only its figures fail.
        Assert.Contains("all 2 runs succeeded", table);
    }
}
