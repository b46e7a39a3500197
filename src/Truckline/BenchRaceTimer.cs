using System.Diagnostics;
using System.Text.Json.Nodes;
using Truckline.Engine;
using Truckline.Game.Flow;
using Truckline.Game.Trail;

namespace Truckline;

/// <summary>
/// Times the race for <c>--bench</c>: game seconds against wall seconds from the moment the
/// countdown lets the trucks go (or a trail's clock starts) to the player's finish, what the
/// main thread allocated in that time, and the run as a whole from process start.
/// </summary>
internal sealed class BenchRaceTimer : IDisposable
{
    private readonly World world;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double startGame = double.NaN, startWall, endGame = double.NaN, endWall;
    private double startFixed, endFixed;
    private long startBytes, endBytes;

    public BenchRaceTimer(World world)
    {
        this.world = world;
        Game_Manager.RaceStarted += OnStart;
        Game_Manager.RaceFinished += OnFinish;
        TrailRace.RaceStarted += OnTrailStart;
        TrailRace.RaceFinished += OnTrailFinish;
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
        startBytes = GC.GetAllocatedBytesForCurrentThread();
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
    }

    public JsonObject Summary()
    {
        var o = new JsonObject();
        double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        o["processWallSeconds"] = Math.Round(sinceProcessStart, 3);
        o["processGameSeconds"] = Math.Round(world.Clock.Time, 3);
        if (double.IsNaN(startGame)) { o["started"] = false; return o; }
        o["started"] = true;
        o["wallSecondsToStart"] = Math.Round(startWall + sinceProcessStart - wall.Elapsed.TotalSeconds, 3);
        o["finished"] = !double.IsNaN(endGame);
        double g = (double.IsNaN(endGame) ? world.Clock.Time : endGame) - startGame;
        double w = (double.IsNaN(endGame) ? wall.Elapsed.TotalSeconds : endWall) - startWall;
        o["gameSeconds"] = Math.Round(g, 3);
        o["wallSeconds"] = Math.Round(w, 3);
        o["timesRealTime"] = w > 0 ? Math.Round(g / w, 1) : 0;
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
        }
        return o;
    }

    public void Dispose()
    {
        Game_Manager.RaceStarted -= OnStart;
        Game_Manager.RaceFinished -= OnFinish;
        TrailRace.RaceStarted -= OnTrailStart;
        TrailRace.RaceFinished -= OnTrailFinish;
    }
}
