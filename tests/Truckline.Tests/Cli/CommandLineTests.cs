/*
 * Covers the game's command line at two depths. CommandLine.Parse is called directly to check
 * settings and refusals, and RunGame starts the built game as a separate process to check exit
 * codes, error text, bench JSON and recorded sound. Status 2 stands for a wrong option and 1 for a
 * game that could not open its window. Tests that start the game for real give it a fresh data
 * folder, so saved data from one run cannot change another.
 */
using System.Diagnostics;

namespace Truckline.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_into_their_settings()
    {
        // "-4" has to be taken as the seed's value although it begins like an option.
        var c = CommandLine.Parse(["--level", "7", "--size", "1600x900", "--data-dir", "/tmp/x", "--headless", "--seconds", "2.5",
            "--frames", "30", "--autopilot", "--seed", "-4", "--bench", "--record-audio", "a.wav", "--mobile", "--no-ads"]);
        Assert.Equal(7, c.Game.Level);
        Assert.Equal((1600, 900), (c.Width, c.Height));
        Assert.Equal("/tmp/x", c.DataDir);
        // --headless must reach both the outer settings and the game's own, which are held
        // separately.
        Assert.True(c.Headless && c.Game.Headless && c.Bench && c.Game.Autopilot && c.Game.Mobile && c.Game.NoAds);
        Assert.False(CommandLine.Parse([]).Game.NoAds);
        Assert.Equal(2.5f, c.Seconds);
        Assert.Equal(30, c.Frames);
        Assert.Equal(-4, c.Game.Seed);
        Assert.Equal("a.wav", c.RecordAudio);
        Assert.Equal((1280, 720), (CommandLine.Parse([]).Width, CommandLine.Parse([]).Height));
    }

    /// <summary>
    /// Besides bad values this covers options that exclude each other: --screenshot with
    /// --headless, and --windowed with --fullscreen. "--screenshot --headless" is also a case of an
    /// option standing where a value should be.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level")]
    [InlineData("--level", "-1")]
    [InlineData("--level", "16")]
    [InlineData("--level", "three")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "1.5")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--record-audio", " ")]
    public void Wrong_arguments_are_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code and both output streams. The optional env
    /// callback gets the start info just before the launch, so a test can change the child's
    /// environment without touching its own.
    /// </summary>
    private static (int code, string stdout, string stderr) RunGame(string[] args, Action<ProcessStartInfo>? env = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Truckline.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If they were read only after the wait, a
        // child that filled a pipe would block on writing and never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not quit");
        return (p.ExitCode, so.Result, se.Result);
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_with_status_2()
    {
        var (code, _, err) = RunGame(["--frobnicate"]);
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--frobnicate'", err);
        Assert.Contains("--level N", err);
        // "   at " is how .NET begins a stack trace line, so this shows that the user gets a
        // message and not an unhandled exception.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("truckline-cli-").FullName;
        var (code, _, err) = RunGame(["--frames", "5", "--data-dir", data], psi =>
        {
            // Both variables have to go, since either one could still lead the game to a display
            // on the machine running the tests.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, code);
        Assert.Contains("cannot open a window", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_headless_bench_run_prints_its_timings_as_json()
    {
        var data = Directory.CreateTempSubdirectory("truckline-cli-").FullName;
        var (code, output, err) = RunGame(["--headless", "--frames", "200", "--bench", "--data-dir", data]);
        Assert.True(code == 0, err);
        // The whole of standard output is parsed, so any other text the game printed there would
        // break this test.
        var json = System.Text.Json.Nodes.JsonNode.Parse(output)!;
        // Measured from 120 frames after the last scene load, so a little under 80 of the 200.
        Assert.InRange((int)json["frames"]!, 60, 80);
        // A missing key fails here too, as the lookup gives null and the next step throws.
        foreach (var key in new[] { "frameMs", "updateMs", "physicsMs", "renderMs" })
            foreach (var stat in new[] { "mean", "median", "p99" })
                Assert.True((double)json[key]![stat]! >= 0);
        Assert.True((long)json["physicsSteps"]! > 0);
        // Only its presence is checked, because zero bytes per step is a valid result.
        Assert.NotNull(json["bytesPerPhysicsStep"]);
    }

    [Fact]
    public void The_same_seed_in_two_separate_runs_gives_the_same_race()
    {
        // Within one process a race repeats anyway; what differs between processes is the hash
        // seed .NET picks for each, so run the game twice. Level 12's trucks bump into each other
        // soon after the start, where an order that followed the hash seed showed at once.
        var runs = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
        {
            // The two games run at the same time, so each needs a data folder of its own.
            var data = Directory.CreateTempSubdirectory("truckline-cli-").FullName;
            return RunGame(["--headless", "--level", "12", "--autopilot", "--seed", "1", "--seconds", "305", "--bench", "--data-dir", data]);
        })).ToArray();
        var times = runs.Select(t =>
        {
            var (code, output, err) = t.Result;
            Assert.True(code == 0, err);
            var race = System.Text.Json.Nodes.JsonNode.Parse(output)!["race"]!;
            // Without this check two races that were both cut off before the end could agree and
            // prove nothing.
            Assert.True((bool)race["finished"]!);
            return race["finishTimes"]!.ToJsonString();
        }).ToArray();
        Assert.Equal(times[0], times[1]);
    }

    [Theory]
    [InlineData("/proc/version")]
    [InlineData("/dev/full")]
    [InlineData("<folder>")]
    [InlineData("<file>/inside.wav")]
    public void A_recording_that_cannot_be_written_is_refused_as_a_wrong_option_before_the_game_starts(string path)
    {
        var data = Directory.CreateTempSubdirectory("truckline-cli-").FullName;
        string file = Path.Combine(data, "plain");
        File.WriteAllText(file, "not a folder");
        // Attribute arguments must be constants, so the marks are swapped here for paths made at
        // run time.
        path = path.Replace("<folder>", data).Replace("<file>", file);

        var (code, _, err) = RunGame(["--headless", "--frames", "30", "--data-dir", data, "--record-audio", path]);

        // The status is that of a wrong option, and the usage text is checked below.
        Assert.True(code == 2, err);
        Assert.Contains($"cannot record audio to '{path}': ", err);
        Assert.Contains("--record-audio F", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_race_start_recorded_headless_never_reaches_full_scale()
    {
        // The countdown, every truck's engine and the music all sound together around the start.
        var data = Directory.CreateTempSubdirectory("truckline-cli-").FullName;
        string wav = Path.Combine(data, "race.wav");
        var (code, _, err) = RunGame(["--headless", "--level", "1", "--autopilot", "--seed", "1", "--seconds", "13",
            "--data-dir", data, "--record-audio", wav]);
        Assert.True(code == 0, err);

        var clip = Truckline.Engine.Audio.AudioClip.FromWav(File.ReadAllBytes(wav));
        // The last argument is the number of decimals compared, so the length has to round to 13.0
        // seconds.
        Assert.Equal(13f, clip.Length, 1);
        float peak = 0f;
        foreach (var v in clip.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        // 32767 / 32768 is the highest value a 16-bit sample reaches when scaled to 1, so a peak
        // below it means no sample sits at the positive limit.
        Assert.True(peak < 32767f / 32768f, $"the recording reaches full scale ({peak})");
        // The lower bound keeps the check above honest, as a silent or very quiet recording would
        // pass it too.
        Assert.True(peak > 0.85f, $"the race start is loud enough to need the limiter ({peak})");
    }
}
