/*
 * Turns the command line into a list of game runs, plays them one at a time and prints one report.
 * Main parses the options and maps the outcome to an exit status, Run settles which build folders
 * are measured, and Measure plans the runs, passes them to one GameRunner and renders the results.
 * The folder and label lists run in parallel and a planned run holds only a build's index, so both
 * must be filled in the same order. Progress goes to standard error and the report to standard
 * output, so the report can be redirected alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Truckline.BenchTable;

/// <summary>
/// Runs the game's performance table in one command: frames on High for each level in a window,
/// cold starts, whole headless races on one core, memory. Each run is the published game with
/// <c>--bench</c>; the figures are what it reports when it quits.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Exit status: 0 when all runs gave figures or help was asked for, 1 when a run failed or an
    /// InvalidOperationException came up, 2 for a bad command line.
    /// </summary>
    public static int Main(string[] args)
    {
        BenchOptions options;
        try
        {
            options = BenchOptions.Parse(args);
        }
        catch (BenchUsageException e)
        {
            Console.Error.WriteLine($"benchtable: {e.Message}");
            Console.Error.WriteLine(BenchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(BenchOptions.Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"benchtable: {e.Message}");
            return 1;
        }
    }

    private static int Run(BenchOptions options)
    {
        string? published = null;
        var dirs = new List<string>();
        var labels = new List<string>();
        try
        {
            if (options.Builds.Count == 0)
            {
                var tree = Publisher.FindTree() ?? throw new InvalidOperationException("no --build given and no Truckline.slnx found above the working folder to publish");
                // Set before publishing starts, so the finally block also removes a half-written
                // folder when the publish fails. The Guid keeps two benches running at once out of
                // each other's folder.
                published = Path.Combine(Path.GetTempPath(), "truckline-bench-build-" + Guid.NewGuid().ToString("N"));
                Console.Error.WriteLine($"publishing {tree} to {published}");
                Publisher.Publish(tree, published);
                dirs.Add(published);
                labels.Add("tree");
            }
            foreach (var b in options.Builds)
            {
                var dir = Path.GetFullPath(b);
                if (!File.Exists(Path.Combine(dir, "Truckline.dll"))) throw new InvalidOperationException($"--build {b}: no Truckline.dll there (publish one with dotnet publish src/Truckline -c Release -o {b})");
                dirs.Add(dir);
                labels.Add(Label(dir, labels));
            }
            return Measure(options, dirs, labels);
        }
        finally
        {
            if (published != null)
            {
                // A folder that was never created lands here too, as DirectoryNotFoundException is
                // an IOException; a failed clean-up must not hide the result or the first error.
                try { Directory.Delete(published, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static int Measure(BenchOptions options, IReadOnlyList<string> dirs, IReadOnlyList<string> labels)
    {
        var plan = BenchPlan.Make(options, dirs.Count);
        bool windowed = plan.Any(r => r.Windowed);
        int core = options.Core ?? LastCore();
        VirtualScreen? screen = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // Xvfb is started only when a window run is planned and DISPLAY is unset or empty, so a
        // headless-only plan does not need it installed.
        if (windowed && string.IsNullOrEmpty(display))
        {
            screen = VirtualScreen.Start();
            display = screen.Display;
            Console.Error.WriteLine($"started Xvfb on {display}");
        }
        var results = new List<RunResult>();
        string? loadAtStart = LoadAverage();
        try
        {
            var runner = new GameRunner(options, dirs, display, core);
            bool interrupted = false;
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // Cancelling the event keeps this process alive, so the screen is still disposed
                // and the finished runs still get reported. The flag is set before the game is
                // stopped, so the loop sees it once the stopped run returns.
                e.Cancel = true;
                interrupted = true;
                runner.StopCurrent();
            };
            Console.CancelKeyPress += onCancel;
            Console.Error.WriteLine($"{plan.Count} runs; window runs on {display ?? "(none)"}, headless races on core {core}");
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < plan.Count; i++)
            {
                var run = plan[i];
                if (interrupted)
                {
                    // Results keep one entry per planned run: with 10 planned and a stop during
                    // the 4th, runs 5 to 10 are entered as failed, which also makes the exit
                    // status 1.
                    results.Add(RunResult.Failed(run, "not run: interrupted", 0));
                    continue;
                }
                Console.Error.WriteLine($"[{i + 1}/{plan.Count}] {run.Describe(labels)}");
                var r = runner.Run(run);
                // A run that got its figures out before the stop keeps them; only a failed one has
                // its error replaced.
                if (interrupted && !r.Ok) r = RunResult.Failed(run, "interrupted", r.WallSeconds);
                results.Add(r);
                Console.Error.WriteLine($"    {Progress(r)} ({r.WallSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s, {clock.Elapsed:h\\:mm\\:ss} in all)");
            }
            Console.CancelKeyPress -= onCancel;
        }
        finally
        {
            screen?.Dispose();
        }
        string? loadAtEnd = LoadAverage();
        var report = new BenchReport(options, labels, results)
        {
            MachineNote = loadAtStart == null ? null
                : $"machine load (1-minute average) {loadAtStart} at the start, {loadAtEnd} at the end, on {Environment.ProcessorCount} cores" + (plan.Any(r => r.Kind == RunKind.HeadlessRace) ? $"; headless races on core {core}" : ""),
        };
        // Printed before the JSON is written, so a path that cannot be written does not cost the
        // table.
        Console.WriteLine(report.Render());
        if (options.JsonPath != null)
        {
            File.WriteAllText(options.JsonPath, report.ToJson(dirs).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Console.Error.WriteLine($"wrote {options.JsonPath}");
        }
        return results.All(r => r.Ok) ? 0 : 1;
    }

    /// <summary>The run's main figures, for the progress line.</summary>
    private static string Progress(RunResult r)
    {
        // Ok means Bench is not null, which the reads of r.Bench below rely on.
        if (!r.Ok) return "FAILED: " + r.Error;
        var metrics = r.Planned.Kind switch
        {
            RunKind.WindowRace => Metrics.Frames.Take(3).Append(Metrics.Memory[0]),
            RunKind.HeadlessRace => Metrics.Speed.Take(4),
            _ => Metrics.Start.Where(m => m.Source == r.Planned.Kind),
        };
        return string.Join(", ", metrics.Select(m => $"{m.Label} {m.Format(m.Read(r.Bench!))}{(m.Unit is "" or "x" ? "" : " " + m.Unit)}"));
    }

    /// <summary>The one-minute load average, where the system tells it.</summary>
    private static string? LoadAverage()
    {
        try
        {
            // The first field is the one-minute average: "0.52 0.58 0.59 1/467 12345" gives
            // "0.52". Without /proc the read throws an IOException, the result is null and the
            // report gets no machine note.
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A build's name in the table: its folder's name, made unique.</summary>
    private static string Label(string dir, IReadOnlyList<string> taken)
    {
        // The trailing separator has to go first, or "/a/out/" would give an empty name. A root
        // folder still does, hence "build".
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(dir));
        if (name.Length == 0) name = "build";
        string label = name;
        // Counts up until the label is free: three folders named "out" become "out", "out2" and
        // "out3".
        for (int n = 2; taken.Contains(label); n++) label = $"{name}{n}";
        return label;
    }

    /// <summary>The highest-numbered core this process may run on: the one the headless races are pinned to.</summary>
    private static int LastCore()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return Environment.ProcessorCount - 1;
        try
        {
            // The mask has one bit per allowed core, so the highest set bit is the last one: 0xF0
            // has 56 leading zeros as 64 bits, giving core 7. An empty mask falls through to the
            // processor count less one.
            long mask = (long)Process.GetCurrentProcess().ProcessorAffinity;
            if (mask != 0) return 63 - (int)ulong.LeadingZeroCount((ulong)mask);
        }
        catch (PlatformNotSupportedException)
        {
        }
        return Environment.ProcessorCount - 1;
    }
}
