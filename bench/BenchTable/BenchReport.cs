using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Truckline.BenchTable;

/// <summary>
/// Turns the runs into the table: each figure is the median of a build's runs, set beside its
/// target with a pass or fail mark; a run that failed is named at the foot, and a figure none of
/// whose runs succeeded reads FAILED, so nothing drops out of the table unseen.
/// </summary>
public sealed class BenchReport(BenchOptions options, IReadOnlyList<string> buildLabels, IReadOnlyList<RunResult> results)
{
    public Figure Of(int build, Metric metric, int level)
    {
        var runs = results.Where(r => r.Planned.Build == build && r.Planned.Kind == metric.Source && r.Planned.Level == level).ToList();
        var values = runs.Where(r => r.Ok).Select(r => metric.Read(r.Bench!)).OfType<double>().ToList();
        return new Figure(metric.AcrossRuns(values), runs.Count, runs.Count(r => r.Ok));
    }

    /// <summary>The levels the metric's runs were made on, in order.</summary>
    private IReadOnlyList<int> LevelsOf(Metric metric) =>
        metric.Source is RunKind.HeadlessStart or RunKind.WindowStart or RunKind.WindowMenu ? [BenchPlan.StartLevel] : options.Levels;

    /// <summary>
    /// One figure for all the levels: the worst of them against the target (so it passes exactly
    /// when every level does), the median for a figure that is only reported; with the level it came from.
    /// </summary>
    public (double? Value, int? Level, int Levels, int Given) AcrossLevels(int build, Metric metric)
    {
        var levels = LevelsOf(metric);
        var given = levels.Select(l => (Level: l, Value: Of(build, metric, l).Value)).Where(x => x.Value != null).ToList();
        double? value = metric.HighestOfLevels ? Target.AtMost(0).Combine(given.Select(x => x.Value)) : metric.Target.Combine(given.Select(x => x.Value));
        bool median = metric.Target.Goal == Goal.Report && !metric.HighestOfLevels;
        int? from = median || value == null ? null : given.First(x => x.Value == value).Level;
        return (value, from, levels.Count, given.Count);
    }

    /// <summary>What else the machine was doing (its load at the start and the end), printed under the title: frame times are those of everything running.</summary>
    public string? MachineNote { get; init; }

    private string Cell(Metric metric, Figure f) => f.AllFailed ? "FAILED" : metric.Cell(f.Value);

    public string Render()
    {
        var sb = new StringBuilder();
        int repeat = options.Repeat;
        string builds = string.Join(", ", buildLabels);
        sb.Append(CultureInfo.InvariantCulture, $"Truckline bench table: {buildLabels.Count} build{(buildLabels.Count == 1 ? "" : "s")} ({builds}), ");
        sb.Append(repeat == 1 ? "one run of each figure" : $"median of {repeat} runs, builds alternating").Append('\n');
        if (MachineNote != null) sb.Append(MachineNote).Append('\n');
        var s = options.Sections;
        if (s.HasFlag(Sections.Frames)) LevelSection(sb, $"Frames on High, window {PlannedRun.WindowSize}, autopilot race, {options.Seconds.ToString("0.#", CultureInfo.InvariantCulture)} s after the game's warm-up (ms)", Metrics.Frames);
        if (s.HasFlag(Sections.Speed)) LevelSection(sb, "Headless race, three laps, one core", Metrics.Speed);
        if (s.HasFlag(Sections.Start)) SummarySection(sb, $"Cold start, level {BenchPlan.StartLevel} (median of {options.StartRuns * repeat} runs)", Metrics.Start);
        if (s.HasFlag(Sections.Memory)) SummarySection(sb, "Memory and CPU over the levels: the worst level, the median of them for the CPU", Metrics.Memory);
        Footer(sb);
        return sb.ToString();
    }

    private IEnumerable<Metric> Shown =>
        Metrics.All.Where(m => options.Sections.HasFlag(m.Section));

    private void LevelSection(StringBuilder sb, string title, IReadOnlyList<Metric> metrics)
    {
        sb.Append('\n').Append(title).Append('\n');
        var t = new TextTable();
        t.Add(["level", "build", "runs", .. metrics.Select(m => m.Label + (m.Unit is "" or "ms" or "x" ? "" : " " + m.Unit))]);
        t.Add(["", "", "", .. metrics.Select(m => "[" + (m.YesNo ? "yes" : m.Target.Describe(m.Unit)) + "]")]);
        foreach (int level in options.Levels)
        {
            for (int b = 0; b < buildLabels.Count; b++)
            {
                var figures = metrics.Select(m => Of(b, m, level)).ToList();
                t.Add([level.ToString(CultureInfo.InvariantCulture), buildLabels[b], $"{figures[0].Succeeded}/{figures[0].Runs}",
                    .. metrics.Select((m, i) => Cell(m, figures[i]))]);
            }
        }
        if (options.Levels.Count > 1)
        {
            // A level without the figure leaves none to stand for them all: n/a, and it fails.
            for (int b = 0; b < buildLabels.Count; b++)
                t.Add(["worst", buildLabels[b], "", .. metrics.Select(m => m.Target.Goal == Goal.Report ? ""
                    : m.Cell(m.Target.Combine(options.Levels.Select(l => Of(b, m, l).Value))))]);
        }
        sb.Append(t);
    }

    private void SummarySection(StringBuilder sb, string title, IReadOnlyList<Metric> metrics)
    {
        sb.Append('\n').Append(title).Append('\n');
        var t = new TextTable();
        t.Add(["", "target", .. buildLabels]);
        foreach (var m in metrics)
        {
            var cells = new List<string>();
            for (int b = 0; b < buildLabels.Count; b++)
            {
                var (value, level, levels, given) = AcrossLevels(b, m);
                bool anyRan = LevelsOf(m).Any(l => Of(b, m, l).Succeeded > 0);
                string cell = anyRan ? m.Cell(value) : "FAILED";
                // The level matters where it is the one to look at: the largest, or one that misses a zero target.
                bool nameLevel = m.Target.Goal is Goal.AtMost or Goal.AtLeast || m.HighestOfLevels || m.Target.Met(value) == false;
                if (level != null && levels > 1 && nameLevel) cell += $" (level {level})";
                if (given > 0 && given < levels) cell += $" ({given} of {levels} levels)";
                cells.Add(cell);
            }
            string label = m.Unit.Length > 0 ? $"{m.Label}, {m.Unit}" : m.Label;
            t.Add([label, m.Target.Goal == Goal.Report ? "report" : m.Target.Describe(m.Unit), .. cells]);
        }
        sb.Append(t);
    }

    /// <summary>For each build, how many of the shown figures with a target meet it.</summary>
    public (int Met, int Of) TargetsMet(int build)
    {
        int met = 0, of = 0;
        foreach (var m in Shown.Where(m => m.Target.Goal != Goal.Report))
        {
            bool perLevel = m.Section is Sections.Frames or Sections.Speed;
            var values = perLevel
                ? LevelsOf(m).Select(l => Of(build, m, l).Value)
                : [AcrossLevels(build, m).Value];
            foreach (var v in values)
            {
                of++;
                if (m.Target.Met(v) == true) met++;
            }
        }
        return (met, of);
    }

    private void Footer(StringBuilder sb)
    {
        sb.Append('\n');
        for (int b = 0; b < buildLabels.Count; b++)
        {
            var (met, of) = TargetsMet(b);
            sb.Append(CultureInfo.InvariantCulture, $"{buildLabels[b]}: {met} of {of} targets met\n");
        }
        var failed = results.Where(r => !r.Ok).ToList();
        if (failed.Count == 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $"all {results.Count} runs succeeded\n");
            return;
        }
        sb.Append(CultureInfo.InvariantCulture, $"{failed.Count} of {results.Count} runs failed:\n");
        foreach (var r in failed) sb.Append("  ").Append(r.Planned.Describe(buildLabels)).Append(": ").Append(r.Error).Append('\n');
    }

    private static double? Round(double? v) => v is double x ? Math.Round(x, 3) : null;

    /// <summary>Every run with the game's own figures, and the table's figures per build, for <c>--json</c>.</summary>
    public JsonObject ToJson(IReadOnlyList<string> buildDirs)
    {
        var builds = new JsonArray();
        for (int b = 0; b < buildLabels.Count; b++)
        {
            var figures = new JsonObject();
            foreach (var m in Shown)
            {
                var perLevel = new JsonObject();
                foreach (int level in LevelsOf(m)) perLevel[level.ToString(CultureInfo.InvariantCulture)] = Round(Of(b, m, level).Value);
                var (value, _, _, _) = AcrossLevels(b, m);
                figures[m.Key] = new JsonObject
                {
                    ["target"] = m.Target.Describe(m.Unit),
                    ["levels"] = perLevel,
                    ["all"] = Round(value),
                    ["met"] = m.Target.Met(value),
                };
            }
            builds.Add(new JsonObject { ["label"] = buildLabels[b], ["dir"] = buildDirs[b], ["figures"] = figures });
        }
        var runs = new JsonArray();
        foreach (var r in results)
        {
            runs.Add(new JsonObject
            {
                ["build"] = buildLabels[r.Planned.Build],
                ["kind"] = r.Planned.Kind.ToString(),
                ["level"] = r.Planned.Level,
                ["run"] = r.Planned.Repeat + 1,
                ["ok"] = r.Ok,
                ["error"] = r.Error,
                ["wallSeconds"] = Math.Round(r.WallSeconds, 3),
                ["bench"] = r.Bench?.DeepClone(),
            });
        }
        return new JsonObject
        {
            ["levels"] = new JsonArray(options.Levels.Select(l => (JsonNode?)l).ToArray()),
            ["repeat"] = options.Repeat,
            ["windowSeconds"] = options.Seconds,
            ["builds"] = builds,
            ["runs"] = runs,
        };
    }
}
