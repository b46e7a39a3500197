using System.Diagnostics;
using System.Text.Json.Nodes;
using Truckline.Engine;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;
using Truckline.Game.Trail;

namespace Truckline;

/// <summary>
/// Times the race for <c>--bench</c>: game seconds against wall seconds from the moment the
/// countdown lets the trucks go (or a trail's clock starts) to the player's finish, what the
/// main thread allocated and the collections of each generation in that time, the resident memory
/// at the finish, and the run as a whole from process start (to the level's scene being loaded,
/// and to the start; from the menus, to the end of the preloader's sequence and to the first
/// frame drawn after it, whose input the title screen takes).
/// </summary>
internal sealed class BenchRaceTimer : IDisposable
{
    private readonly World world;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double startGame = double.NaN, startWall, endGame = double.NaN, endWall;
    private double startFixed, endFixed;
    private long startBytes, endBytes;
    private int startGen0, startGen1, startGen2, endGen0, endGen1, endGen2;
    private double levelLoadedWall = double.NaN;
    private double preloaderEndWall = double.NaN, titleWall = double.NaN;
    private int preloaderEndFrame;
    private long endResident;
    private TimeSpan startCpu, endCpu;

    public BenchRaceTimer(World world)
    {
        this.world = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        Game_Manager.RaceStarted += OnStart;
        Game_Manager.RaceFinished += OnFinish;
        TrailRace.RaceStarted += OnTrailStart;
        TrailRace.RaceFinished += OnTrailFinish;
        Ketra_PreloadingScreen.SequenceEnded += OnPreloaderEnded;
    }

    private void OnPreloaderEnded(World w)
    {
        if (w != world || !double.IsNaN(preloaderEndWall)) return;
        preloaderEndWall = wall.Elapsed.TotalSeconds;
        preloaderEndFrame = world.Clock.FrameCount;
    }

    /// <summary>Call after each frame is presented.</summary>
    public void FrameDone()
    {
        // The preloader goes at the end of the frame that ends its sequence; the next frame is
        // the first drawn without it, and the input after that one reaches the title.
        if (!double.IsNaN(preloaderEndWall) && double.IsNaN(titleWall) && world.Clock.FrameCount > preloaderEndFrame + 1)
            titleWall = wall.Elapsed.TotalSeconds;
    }

    private TrailRace? trail;

    private void OnTrailStart(TrailRace t)
    {
        trail = t;
        laps = null;
        Started();
    }

    private void OnTrailFinish(TrailRace _) => Finished();

    private LapCounter? laps;

    private void OnSceneLoaded(Scene scene, LoadSceneMode _)
    {
        if (scene.Name.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal) || scene.Name.StartsWith(SceneNames.TrailPrefix, StringComparison.Ordinal))
            levelLoadedWall = wall.Elapsed.TotalSeconds;
    }

    private void OnStart(Game_Manager race)
    {
        laps = race.lapcounter;
        trail = null;
        Started();
    }

    private void Started()
    {
        startGame = world.Clock.Time;
        startWall = wall.Elapsed.TotalSeconds;
        startFixed = world.Clock.FixedTime;
        startCpu = Process.GetCurrentProcess().TotalProcessorTime;
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        (startGen0, startGen1, startGen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        endGame = double.NaN;
    }

    private void OnFinish(Game_Manager _) => Finished();

    private void Finished()
    {
        if (double.IsNaN(startGame) || !double.IsNaN(endGame)) return;
        endGame = world.Clock.Time;
        endWall = wall.Elapsed.TotalSeconds;
        endFixed = world.Clock.FixedTime;
        endBytes = GC.GetAllocatedBytesForCurrentThread();
        (endGen0, endGen1, endGen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        using (var self = Process.GetCurrentProcess())
        {
            endResident = self.WorkingSet64;
            endCpu = self.TotalProcessorTime;
        }
    }

    public JsonObject Summary()
    {
        var o = new JsonObject();
        double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        o["processWallSeconds"] = Math.Round(sinceProcessStart, 3);
        o["processGameSeconds"] = Math.Round(world.Clock.Time, 3);
        if (!double.IsNaN(levelLoadedWall)) o["wallSecondsToLevel"] = Math.Round(levelLoadedWall + sinceProcessStart - wall.Elapsed.TotalSeconds, 3);
        if (!double.IsNaN(preloaderEndWall)) o["wallSecondsToPreloaderEnd"] = Math.Round(preloaderEndWall + sinceProcessStart - wall.Elapsed.TotalSeconds, 3);
        if (!double.IsNaN(titleWall)) o["wallSecondsToTitle"] = Math.Round(titleWall + sinceProcessStart - wall.Elapsed.TotalSeconds, 3);
        if (double.IsNaN(startGame)) { o["started"] = false; return o; }
        o["started"] = true;
        o["wallSecondsToStart"] = Math.Round(startWall + sinceProcessStart - wall.Elapsed.TotalSeconds, 3);
        o["finished"] = !double.IsNaN(endGame);
        double g = (double.IsNaN(endGame) ? world.Clock.Time : endGame) - startGame;
        double w = (double.IsNaN(endGame) ? wall.Elapsed.TotalSeconds : endWall) - startWall;
        o["gameSeconds"] = Math.Round(g, 3);
        o["wallSeconds"] = Math.Round(w, 3);
        o["timesRealTime"] = w > 0 ? Math.Round(g / w, 1) : 0;
        if (!double.IsNaN(endGame))
        {
            // The same ratio over the CPU time the process spent on the race, all threads (the
            // compiler's included): on a busy machine wall time also counts what other programs took.
            double cpu = (endCpu - startCpu).TotalSeconds;
            o["cpuSeconds"] = Math.Round(cpu, 3);
            o["timesCpuTime"] = cpu > 0 ? Math.Round(g / cpu, 1) : 0;
        }
        if (laps != null)
        {
            // Each truck's race time, the player's first; zero for a truck still racing.
            var times = new JsonArray();
            for (int i = 0; i < laps.carTime.Count; i++) times.Add(laps.raceFinished[i] ? Math.Round(laps.carTime[i], 2) : 0);
            o["finishTimes"] = times;
        }
        if (trail != null)
        {
            // The player's trail time, then each bot truck's; zero for a truck still driving.
            var times = new JsonArray();
            times.Add(float.IsNaN(trail.finishedTime) ? 0 : Math.Round(trail.finishedTime, 2));
            foreach (var bot in trail.l_Bots)
                times.Add(bot.finishedLaps && !float.IsNaN(bot.finishTime) && !float.IsNaN(trail.startTime) ? Math.Round(bot.finishTime - trail.startTime, 2) : 0);
            o["trail"] = trail.trail;
            o["finishTimes"] = times;
        }
        if (!double.IsNaN(endGame))
        {
            // Everything the main thread allocated between the start and the finish, frames included.
            long bytes = endBytes - startBytes;
            double steps = world.Clock.FixedDeltaTime > 0f ? Math.Round((endFixed - startFixed) / world.Clock.FixedDeltaTime) : 0;
            o["allocatedBytes"] = bytes;
            o["bytesPerPhysicsStep"] = steps > 0 ? Math.Round(bytes / steps, 2) : 0;
            o["collections"] = new JsonObject { ["gen0"] = endGen0 - startGen0, ["gen1"] = endGen1 - startGen1, ["gen2"] = endGen2 - startGen2 };
            o["residentMBAtFinish"] = Math.Round(endResident / 1048576.0, 1);
        }
        return o;
    }

    public void Dispose()
    {
        Game_Manager.RaceStarted -= OnStart;
        Game_Manager.RaceFinished -= OnFinish;
        TrailRace.RaceStarted -= OnTrailStart;
        TrailRace.RaceFinished -= OnTrailFinish;
        Ketra_PreloadingScreen.SequenceEnded -= OnPreloaderEnded;
        world.Scenes.SceneLoaded -= OnSceneLoaded;
    }
}
