using System.Diagnostics;

namespace Truckline.BenchTable;

/// <summary>
/// Starts the game for one run and waits for it, within the run's timeout; a run that hangs is
/// ended (it and what it started) and reported, never left behind.
/// </summary>
public sealed class GameRunner(BenchOptions options, IReadOnlyList<string> buildDirs, string? display, int core)
{
    private Process? current;
    private readonly object gate = new();

    public RunResult Run(PlannedRun run)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "truckline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var command = run.Command(Path.Combine(buildDirs[run.Build], "Truckline.dll"), dataDir, options, core);
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        if (run.Windowed && display != null) psi.Environment["DISPLAY"] = display;
        else if (!run.Windowed) psi.Environment.Remove("DISPLAY");
        var clock = Stopwatch.StartNew();
        try
        {
            using var p = new Process { StartInfo = psi };
            try
            {
                p.Start();
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                return RunResult.Failed(run, $"could not start {command[0]}: {e.Message}", 0);
            }
            lock (gate) current = p;
            p.StandardInput.Close();
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            double timeout = run.TimeoutSeconds(options);
            bool exited = p.WaitForExit(TimeSpan.FromSeconds(timeout));
            if (!exited)
            {
                Stop(p);
                return RunResult.Failed(run, $"timed out after {timeout:0} s", clock.Elapsed.TotalSeconds);
            }
            p.WaitForExit();
            lock (gate) current = null;
            double wall = clock.Elapsed.TotalSeconds;
            string err = stderr.Result;
            if (p.ExitCode != 0) return RunResult.Failed(run, $"exit status {p.ExitCode}{LastLine(err)}", wall);
            var bench = BenchJson.FromOutput(stdout.Result);
            return bench == null
                ? RunResult.Failed(run, $"no --bench JSON in its output{LastLine(err)}", wall)
                : new RunResult(run, bench, null, wall);
        }
        finally
        {
            lock (gate) current = null;
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover folder in the temp directory costs nothing; the figures are what count.
            }
        }
    }

    /// <summary>Ends the run in progress, if any: for Ctrl+C, so that no game outlives the table.</summary>
    public void StopCurrent()
    {
        Process? p;
        lock (gate) p = current;
        if (p != null) Stop(p);
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
    }

    private static string LastLine(string stderr)
    {
        var last = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        return last == null ? "" : $": {last}";
    }
}
