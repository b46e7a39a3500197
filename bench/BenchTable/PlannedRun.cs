using System.Globalization;

namespace Truckline.BenchTable;

/// <summary>One start of the game: which build, what kind of run, which level, which repeat.</summary>
public sealed record PlannedRun(int Build, RunKind Kind, int Level, int Repeat)
{
    /// <summary>Game seconds a window race runs before the game's warm-up ends: the load, then 120 frames.</summary>
    public const double WindowLeadInSeconds = 6;

    /// <summary>
    /// Game seconds that take a start run past GO and not much further: GO comes about six game
    /// seconds in (the loading screen's own time, then the four-second countdown).
    /// </summary>
    public const double HeadlessStartSeconds = 8, WindowStartSeconds = 9;

    /// <summary>Game seconds that take a menu run past the preloader, which ends about five seconds in.</summary>
    public const double MenuSeconds = 8;

    public const string WindowSize = "1280x720";

    public bool Windowed => Kind is RunKind.WindowRace or RunKind.WindowStart or RunKind.WindowMenu;

    /// <summary>
    /// The command that runs it: the program and its arguments, the game's own after <c>dotnet Truckline.dll</c>.
    /// Every run gets its own data folder, so that the progress of one (a level unlocked, a setting)
    /// never changes the next; the network and ads stay off, as neither is what is measured.
    /// </summary>
    public IReadOnlyList<string> Command(string gameDll, string dataDir, BenchOptions options, int core)
    {
        var c = new List<string>();
        if (Kind == RunKind.HeadlessRace) c.AddRange(["taskset", "-c", core.ToString(CultureInfo.InvariantCulture)]);
        c.AddRange(["dotnet", gameDll]);
        if (!Windowed) c.Add("--headless");
        c.AddRange(["--data-dir", dataDir, "--offline", "--no-ads"]);
        if (Kind != RunKind.WindowMenu) c.AddRange(["--level", Level.ToString(CultureInfo.InvariantCulture), "--autopilot"]);
        if (Windowed) c.AddRange(["--size", WindowSize]);
        double seconds = Kind switch
        {
            RunKind.WindowRace => options.Seconds + WindowLeadInSeconds,
            RunKind.HeadlessRace => options.HeadlessSeconds,
            RunKind.HeadlessStart => HeadlessStartSeconds,
            RunKind.WindowMenu => MenuSeconds,
            _ => WindowStartSeconds,
        };
        c.AddRange(["--seconds", seconds.ToString("0.###", CultureInfo.InvariantCulture), "--bench"]);
        return c;
    }

    /// <summary>
    /// Wall seconds after which the run counts as hung. Generous: a loaded machine or a slow build
    /// makes a window's game time run slower than the clock, and a slow run is still a figure.
    /// </summary>
    public double TimeoutSeconds(BenchOptions options) => Kind switch
    {
        RunKind.WindowRace => 60 + 4 * (options.Seconds + WindowLeadInSeconds),
        RunKind.HeadlessRace => 60 + options.HeadlessSeconds,
        _ => 90,
    };

    public string Describe(IReadOnlyList<string> buildLabels) => Kind switch
    {
        RunKind.WindowRace => $"{buildLabels[Build]} window race, level {Level}",
        RunKind.HeadlessRace => $"{buildLabels[Build]} headless race, level {Level}",
        RunKind.HeadlessStart => $"{buildLabels[Build]} headless start, level {Level}",
        RunKind.WindowMenu => $"{buildLabels[Build]} window start, menus",
        _ => $"{buildLabels[Build]} window start, level {Level}",
    } + $" (run {Repeat + 1})";
}
