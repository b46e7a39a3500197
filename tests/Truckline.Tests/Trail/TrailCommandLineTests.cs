/*
 * Covers the trail switch at two levels: the parser is called directly for accepted and refused
 * arguments, and the built program is started as a child process for a full headless bench run.
 * That run reports through JSON on standard output, which the test parses for the race result.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Truckline.Tests.Trail;

public sealed class TrailCommandLineTests
{
    [Fact]
    public void Trail_takes_the_number_of_a_shipped_trail()
    {
        var c = CommandLine.Parse(["--trail", "2", "--autopilot"]);
        Assert.Equal(2, c.Game.Trail);
        Assert.Null(c.Game.Level);
        Assert.Contains("--trail N", CommandLine.Usage);
    }

    /// <summary>
    /// Refused are a missing, non-numeric or out-of-range number, and a trail combined with a level
    /// or a time trial. A refusal must also carry a message for the user.
    /// </summary>
    [Theory]
    [InlineData("--trail")]
    [InlineData("--trail", "0")]
    [InlineData("--trail", "4")]
    [InlineData("--trail", "one")]
    [InlineData("--trail", "1", "--level", "3")]
    [InlineData("--trail", "1", "--trial")]
    public void A_wrong_trail_is_refused(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public async Task A_headless_trail_bench_reports_the_run_as_a_race()
    {
        var data = Directory.CreateTempSubdirectory("truckline-trail-cli-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Truckline.dll"));
            foreach (var a in new[] { "--headless", "--trail", "1", "--autopilot", "--seed", "1", "--seconds", "200", "--bench", "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are read from the start, before waiting for the exit; a child that
            // fills an unread pipe would block and never finish.
            var output = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            // The limit is real time, whereas the 200 seconds passed to the program are game time.
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(limit.Token);
            Assert.True(p.ExitCode == 0, await err);
            var race = JsonNode.Parse(await output)!["race"]!;
            Assert.True((bool)race["finished"]!);
            Assert.Equal(1, (int)race["trail"]!);
            var times = race["finishTimes"]!.AsArray();
            Assert.Equal(3, times.Count);
            Assert.InRange((double)times[0]!, 20.0, 200.0);
            // Within a frame or two: the bench's clock and the race's clock are read in different frames.
            Assert.InRange((double)race["gameSeconds"]! - (double)times[0]!, -0.1, 0.1);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
