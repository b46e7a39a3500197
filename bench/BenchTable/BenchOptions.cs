/*
 * Turns the command line into one options object that the plan, the runner and the report read.
 * Parse starts from the defaults set on the properties and walks the arguments once, each option
 * replacing its default except --build, which adds to a list. Wrong input throws
 * BenchUsageException at the first fault, so a caller never receives half-read options.
 */
using System.Globalization;

namespace Truckline.BenchTable;

/// <summary>The bench table's options, parsed from its arguments.</summary>
public sealed class BenchOptions
{
    public List<string> Builds { get; } = new();
    public IReadOnlyList<int> Levels { get; private set; } = LevelList.All;
    public Sections Sections { get; private set; } = Sections.All;
    /// <summary>Seconds of window race measured after the game's warm-up.</summary>
    public double Seconds { get; private set; } = 20;
    /// <summary>Game seconds a headless race runs: long enough for the slowest level's three laps.</summary>
    public double HeadlessSeconds { get; private set; } = 420;
    /// <summary>
    /// Null means --repeat was not given, which lets Repeat choose a default from the number of
    /// builds.
    /// </summary>
    public int? RepeatGiven { get; private set; }
    /// <summary>
    /// BenchPlan multiplies this by Repeat: two builds with the defaults give 2 * 3 = 6 cold starts
    /// of each kind per build.
    /// </summary>
    public int StartRuns { get; private set; } = 3;
    public int? Core { get; private set; }
    public string? JsonPath { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Runs of each build: 1 for one build, 2 (A B A B) for a comparison, unless given.</summary>
    public int Repeat => RepeatGiven ?? (Builds.Count > 1 ? 2 : 1);

    /// <summary>
    /// The defaults are typed out here by hand, so a changed initial value above must be changed in
    /// this text too.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run -c Release --project bench/BenchTable -- [options]

          --build DIR        a published game folder (with Truckline.dll); repeat it to compare
                             builds, run alternately A B A B. Default: publish this tree once
          --repeat N         runs of each build (default 1 for one build, 2 for several)
          --levels L         levels to run: 1,3,5 or 1-15 or 2-4,9 (default 1-15)
          --only S           parts of the table: frames,start,speed,memory (default all)
          --seconds S        seconds of window race measured after the game's warm-up (default 20)
          --headless-seconds S  game seconds of a headless race, enough to finish it (default 420)
          --start-runs N     cold starts of each kind per build and repeat (default 3)
          --core N           the core the headless races are pinned to (default the last one)
          --json FILE        also write every run's figures as JSON to FILE
          --help             show this text

        Window runs use $DISPLAY, else an Xvfb of their own on a free display.
        """;

    /// <summary>
    /// A repeated option keeps its last value. --help only sets a flag and parsing goes on, so a
    /// bad argument after it still throws.
    /// </summary>
    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // An argument starting with two dashes counts as the next option, so "--json
                // --help" is reported as a missing value instead of naming a file "--help".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new BenchUsageException($"{a} needs a value");
                // Moves the loop's own counter, so the value is not read again as an option: for
                // "--core 3 --help", i goes from 0 to 1 here and the loop resumes at 2.
                return args[++i];
            }
            switch (a)
            {
                case "--build": o.Builds.Add(Value()); break;
                case "--repeat": o.RepeatGiven = Whole(a, Value(), 1, 100); break;
                case "--levels": o.Levels = LevelList.Parse(Value()); break;
                case "--only": o.Sections = ParseSections(Value()); break;
                case "--seconds": o.Seconds = Positive(a, Value(), 3600); break;
                case "--headless-seconds": o.HeadlessSeconds = Positive(a, Value(), 36000); break;
                case "--start-runs": o.StartRuns = Whole(a, Value(), 1, 100); break;
                case "--core": o.Core = Whole(a, Value(), 0, 4095); break;
                case "--json": o.JsonPath = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new BenchUsageException($"unknown option '{a}'");
            }
        }
        return o;
    }

    /// <summary>
    /// Names are combined as flags, so order and duplicates make no difference. An empty entry, as
    /// in "frames,", throws, so the result always holds at least one section.
    /// </summary>
    public static Sections ParseSections(string text)
    {
        var s = Sections.None;
        foreach (var raw in text.Split(','))
        {
            s |= raw.Trim() switch
            {
                "frames" => Sections.Frames,
                "start" => Sections.Start,
                "speed" => Sections.Speed,
                "memory" => Sections.Memory,
                var other => throw new BenchUsageException($"--only: '{other}' is not one of frames, start, speed, memory"),
            };
        }
        return s;
    }

    private static int Whole(string option, string s, int min, int max)
    {
        // NumberStyles.None admits digits only, so "-1", "+2" and " 3" are refused, as is a number
        // too large for an int.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new BenchUsageException($"{option} takes a whole number from {min} to {max}, not '{s}'");
        return n;
    }

    private static double Positive(string option, string s, double max)
    {
        // Written as !(x > 0) because NaN fails every comparison and would slip past x <= 0;
        // infinity is caught by the upper limit. An exponent is accepted: "1e2" reads as 100.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) || !(x > 0) || x > max)
            throw new BenchUsageException($"{option} takes a number of seconds above 0 and up to {max}, not '{s}'");
        return x;
    }
}
