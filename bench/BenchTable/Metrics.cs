/*
 * Defines the table's figures as data: each entry names the kind of run it comes from, how to read
 * it from that run's JSON, and its target. BenchReport applies the reader to each successful run,
 * merges the runs of a level, and prints Frames and Speed level by level but Start and Memory as
 * one value per build. An entry's section must match the list it stands in, since Render picks
 * whole lists while the JSON and the count of targets met filter by section. Keys must be unique
 * because they become property names in the JSON.
 */
namespace Truckline.BenchTable;

/// <summary>Every figure of the table, in the order it is printed, with its target.</summary>
public static class Metrics
{
    /// <summary>
    /// The section's runs column is taken from the first entry alone, so all entries must share one
    /// kind of run. The threshold given to CountOverAfter only decides whether the loading frame
    /// was in the game's count: with 3 frames over 16.7 ms and a load of 250 ms, 2 are shown. The
    /// measured time is frames times their mean, so 1200 frames of 16.5 ms give 19.8 s, and n/a if
    /// either field is absent.
    /// </summary>
    public static IReadOnlyList<Metric> Frames { get; } =
    [
        Metric.Field("frames.median", Sections.Frames, RunKind.WindowRace, "median", "ms", 2, Target.AtMost(8.3), "frameMs.median"),
        Metric.Field("frames.p99", Sections.Frames, RunKind.WindowRace, "p99", "ms", 2, Target.AtMost(16.7), "frameMs.p99"),
        // Hitches: every frame since the level loaded, the countdown's and the warm-up's too, but the
        // frame that built the level, which is the loading screen's and is shown on its own.
        new("frames.worst", Sections.Frames, RunKind.WindowRace, "worst", "ms", 1, Target.AtMost(33), LoadFrame.WorstAfter),
        new("frames.over16", Sections.Frames, RunKind.WindowRace, ">16.7ms", "", 0, Target.Report, o => LoadFrame.CountOverAfter(o, "framesOver16_7Ms", 1000.0 / 60)),
        new("frames.over33", Sections.Frames, RunKind.WindowRace, ">33ms", "", 0, Target.Zero, o => LoadFrame.CountOverAfter(o, "framesOver33Ms", 2000.0 / 60)),
        new("frames.load", Sections.Frames, RunKind.WindowRace, "load frame", "ms", 0, Target.Report, LoadFrame.Ms),
        new("frames.seconds", Sections.Frames, RunKind.WindowRace, "measured", "s", 1, Target.Report,
            o => BenchJson.Number(o, "frames") is double n && BenchJson.Number(o, "frameMs.mean") is double mean ? n * mean / 1000 : null),
    ];

    /// <summary>
    /// As with the frames, the first entry's runs stand for the whole row. The "finished" figure
    /// turns a missing entry into 0 because missing values are dropped before runs are merged: runs
    /// of 1 and null would read "yes", while 1 and 0 give the lower, "no". It stays null only when
    /// the JSON has no race at all.
    /// </summary>
    public static IReadOnlyList<Metric> Speed { get; } =
    [
        Metric.Field("speed.timesRealTime", Sections.Speed, RunKind.HeadlessRace, "times real time", "x", 1, Target.AtLeast(300), "race.timesRealTime"),
        Metric.Field("speed.bytesPerStep", Sections.Speed, RunKind.HeadlessRace, "bytes/step", "", 2, Target.Zero, "race.bytesPerPhysicsStep"),
        Metric.Field("speed.bytes", Sections.Speed, RunKind.HeadlessRace, "bytes in race", "", 0, Target.Zero, "race.allocatedBytes"),
        // A race that never started has no "finished" entry: it did not finish either.
        new Metric("speed.finished", Sections.Speed, RunKind.HeadlessRace, "finished", "", 0, Target.AtLeast(1),
            o => BenchJson.Number(o, "race.finished") ?? (o["race"] != null ? 0 : null)) { YesNo = true },
        Metric.Field("speed.raceSeconds", Sections.Speed, RunKind.HeadlessRace, "race", "game s", 1, Target.Report, "race.gameSeconds"),
        Metric.Field("speed.wallSeconds", Sections.Speed, RunKind.HeadlessRace, "race", "wall s", 2, Target.Report, "race.wallSeconds"),
    ];

    /// <summary>
    /// These runs are made on BenchPlan.StartLevel only, whatever --levels says. The two GO figures
    /// read the same field and differ just in the kind of run. The title figure is a difference of
    /// two times from one run, so a preloader ending at 3.9 s and a title at 4.1 s give 0.2 s;
    /// without both it is n/a.
    /// </summary>
    public static IReadOnlyList<Metric> Start { get; } =
    [
        Metric.Field("start.headlessGo", Sections.Start, RunKind.HeadlessStart, "headless: process start to a running race (GO)", "s", 2, Target.AtMost(1.5), "race.wallSecondsToStart"),
        Metric.Field("start.windowLevel", Sections.Start, RunKind.WindowStart, "window: process start to the race on screen (level loaded)", "s", 2, Target.AtMost(3), "race.wallSecondsToLevel"),
        Metric.Field("start.windowGo", Sections.Start, RunKind.WindowStart, "window: process start to GO (after the countdown)", "s", 2, Target.Report, "race.wallSecondsToStart"),
        Metric.Field("start.firstFrame", Sections.Start, RunKind.WindowStart, "window: process start to the first frame", "s", 2, Target.AtMost(0.5), "processSecondsToFirstFrame"),
        new("start.title", Sections.Start, RunKind.WindowMenu, "window: the preloader's sequence over to the title taking input", "s", 2, Target.AtMost(0.3),
            o => BenchJson.Number(o, "race.wallSecondsToTitle") is double title && BenchJson.Number(o, "race.wallSecondsToPreloaderEnd") is double end ? title - end : null),
        Metric.Field("start.preloaderEnd", Sections.Start, RunKind.WindowMenu, "window: process start to the preloader's sequence over", "s", 2, Target.Report, "race.wallSecondsToPreloaderEnd"),
    ];

    /// <summary>
    /// Draws on both window and headless races, which is why BenchPlan makes both when memory is
    /// asked for; the same runs also serve Frames and Speed. The two peaks have no target and would
    /// otherwise show the median of the levels, so HighestOfLevels makes them show the largest:
    /// peaks of 310, 340 and 420 MB give 420, not 340.
    /// </summary>
    public static IReadOnlyList<Metric> Memory { get; } =
    [
        Metric.Field("memory.windowResident", Sections.Memory, RunKind.WindowRace, "window: resident during the race", "MB", 1, Target.AtMost(400), "residentMB"),
        Metric.Field("memory.windowPeak", Sections.Memory, RunKind.WindowRace, "window: peak resident, the load included", "MB", 1, Target.Report, "peakResidentMB") with { HighestOfLevels = true },
        Metric.Field("memory.headlessResident", Sections.Memory, RunKind.HeadlessRace, "headless: resident at the finish", "MB", 1, Target.AtMost(150), "race.residentMBAtFinish"),
        Metric.Field("memory.headlessPeak", Sections.Memory, RunKind.HeadlessRace, "headless: peak resident, the load included", "MB", 1, Target.Report, "peakResidentMB") with { HighestOfLevels = true },
        Metric.Field("memory.windowGen2", Sections.Memory, RunKind.WindowRace, "window: gen-2 collections over the measured frames", "", 0, Target.Zero, "collections.gen2"),
        Metric.Field("memory.headlessGen2", Sections.Memory, RunKind.HeadlessRace, "headless: gen-2 collections from GO to the finish", "", 0, Target.Zero, "race.collections.gen2"),
        Metric.Field("memory.cores", Sections.Memory, RunKind.WindowRace, "window: CPU cores busy on High", "cores", 2, Target.Report, "coresBusy"),
        Metric.Field("memory.cpuMs", Sections.Memory, RunKind.WindowRace, "window: CPU time per frame on High", "ms", 2, Target.Report, "cpuMsPerFrame"),
    ];

    /// <summary>
    /// BenchReport filters this for the JSON and for the count of targets met, so a new list has to
    /// be joined here as well as rendered there.
    /// </summary>
    public static IEnumerable<Metric> All => Frames.Concat(Speed).Concat(Start).Concat(Memory);
}
