namespace Truckline.BenchTable;

/// <summary>
/// The runs of a table in the order they are made. Each figure's runs are made back to back, the
/// builds taking turns (A B A B), so that the machine's load, which drifts over minutes, weighs on
/// every build alike and a comparison reads as a ratio from one sitting.
/// </summary>
public static class BenchPlan
{
    /// <summary>The level the start figures are taken on: the first a new player races.</summary>
    public const int StartLevel = 1;

    public static IReadOnlyList<PlannedRun> Make(BenchOptions options, int builds)
    {
        var items = new List<(RunKind Kind, int Level, int Runs)>();
        var s = options.Sections;
        if (s.HasFlag(Sections.Start))
        {
            items.Add((RunKind.HeadlessStart, StartLevel, options.StartRuns));
            items.Add((RunKind.WindowStart, StartLevel, options.StartRuns));
            items.Add((RunKind.WindowMenu, StartLevel, options.StartRuns));
        }
        if ((s & (Sections.Frames | Sections.Memory)) != 0)
            foreach (int level in options.Levels) items.Add((RunKind.WindowRace, level, 1));
        if ((s & (Sections.Speed | Sections.Memory)) != 0)
            foreach (int level in options.Levels) items.Add((RunKind.HeadlessRace, level, 1));

        var plan = new List<PlannedRun>();
        foreach (var (kind, level, runs) in items)
            for (int r = 0; r < options.Repeat * runs; r++)
                for (int b = 0; b < builds; b++)
                    plan.Add(new PlannedRun(b, kind, level, r));
        return plan;
    }
}
