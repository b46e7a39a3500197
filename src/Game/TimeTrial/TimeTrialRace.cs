using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Game.TimeTrial;

/// <summary>
/// A trial on one level: the player alone against the ghost of their best run there. It records
/// the player from the start, moves the ghost by the race clock, keeps the HUD's gap (how much
/// later the player reaches the point of the track they are on than the ghost did) and, at the
/// finish, keeps the run as the new ghost when it beats the best time.
/// </summary>
public sealed class TimeTrialRace : Component
{
    public Game_Manager? manager;
    public CarController? car;
    public GhostRecorder? recorder;
    public GhostPlayer? ghost;
    public TrialGap? gap;
    public int level = 1;

    /// <summary>Where the ghosts are kept: the progress file's folder; none for a store kept in memory.</summary>
    public string? folder;

    /// <summary>The best run the trial races against; null on a first trial or when its file could not be used.</summary>
    public GhostRun? best;

    private float[]? ghostProgress;
    private TrackProgress? progress;
    private Func<float>? clock;
    private bool begun;

    public bool Finished { get; private set; }

    /// <summary>At the finish: the time, in milliseconds, and whether it is the level's new best.</summary>
    public int TimeMilliseconds { get; private set; }

    public bool NewBest { get; private set; }

    public bool GhostSaved { get; private set; }

    public Medal Medal { get; private set; }

    /// <summary>The player's progress along the track since the start.</summary>
    public float PlayerProgress => progress?.Distance ?? 0f;

    public static Material DefaultLook() => new(new Color(0.55f, 0.85f, 1f, 0.38f), "Ghost") { Transparent = true, Specular = 0.4f };

    /// <summary>Sets a trial up on the manager's object for the player's truck of level <paramref name="trialLevel"/>.</summary>
    public static TimeTrialRace Attach(Game_Manager gm, CarController player, int trialLevel)
    {
        var trial = gm.GetComponent<TimeTrialRace>() ?? gm.SceneObject.AddComponent<TimeTrialRace>();
        trial.Setup(gm, player, trialLevel);
        return trial;
    }

    private void Setup(Game_Manager gm, CarController player, int trialLevel)
    {
        manager = gm;
        car = player;
        level = trialLevel;
        clock = gm.RaceTime;
        var path = World.Prefs.FilePath;
        folder = path == null ? null : Path.GetDirectoryName(Path.GetFullPath(path));
        best = folder == null ? null : GhostFile.Load(folder, level, m => Console.Error.WriteLine($"truckline: {m}"));

        recorder = player.GetComponent<GhostRecorder>() ?? player.SceneObject.AddComponent<GhostRecorder>();
        recorder.clock = clock;
        var track = gm.lapcounter?.Track;
        progress = track == null ? null : new TrackProgress(track);

        var gc = GameController.instance;
        if (best != null)
        {
            if (track != null) ghostProgress = TrackProgress.Of(best, track);
            ghost = GhostPlayer.Spawn(player.Transform, best, gc?.ghostLook ?? DefaultLook(), clock);
        }
        gap = (gc?.gameScreen as Component)?.SceneObject.GetComponentInChildren<TrialGap>(true);
        gap?.Hide();
    }

    protected override void Update()
    {
        if (Finished || car == null || manager == null) return;
        var t = car.Transform;
        if (!begun)
        {
            if (manager.lapcounter is not { startTimer: true }) return;
            begun = true;
            recorder?.Begin(t.Position, t.Rotation);
            progress?.Reset(t.Position);
            ghost?.Refit(t);
            return;
        }
        if (progress == null) return;
        progress.Advance(t.Position);
        if (gap == null || ghostProgress == null || best == null) return;
        float now = clock!();
        if (now > 0f) gap.Show(GapAt(now));
    }

    /// <summary>Seconds the player is behind the ghost at race time <paramref name="now"/> (negative: ahead).</summary>
    public float GapAt(float now) =>
        ghostProgress == null || best == null ? 0f : now - TrackProgress.TimeAt(ghostProgress, best.SampleRate, PlayerProgress);

    /// <summary>
    /// The player is over the line: keeps the best time and, when this run beats it, the run as the
    /// level's ghost; then the result. Returns the result text.
    /// </summary>
    public string Finish(float time)
    {
        if (Finished) return "";
        Finished = true;
        var gc = GameController.instance;
        TimeMilliseconds = GhostFile.Milliseconds(time);
        int i = level - 1;
        int previous = gc != null && i >= 0 && i < gc.trialBest.Length ? gc.trialBest[i] : 0;
        NewBest = previous <= 0 || TimeMilliseconds < previous;
        GhostRun? run = null;
        if (car != null && recorder != null)
            run = recorder.ToRun(level, car.carNumber, time, car.Transform.Position, car.Transform.Rotation);
        if (NewBest)
        {
            if (gc != null && i >= 0 && i < gc.trialBest.Length) gc.trialBest[i] = TimeMilliseconds;
            if (run != null && folder != null)
            {
                try
                {
                    GhostFile.Save(folder, run);
                    GhostSaved = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"truckline: the ghost of level {level} could not be saved: {e.Message}");
                }
            }
        }
        int bestMs = NewBest ? TimeMilliseconds : previous;
        Medal = gc?.medals?.For(level, bestMs) ?? Medal.None;
        var earned = gc?.medals?.For(level, TimeMilliseconds) ?? Medal.None;
        string message = "Time trial\nTime: " + Game_Manager.F_Timer(time) + "\n"
            + (earned != Medal.None ? MedalTable.Name(earned) + " medal" : "No medal")
            + (NewBest ? "\nNew best!" : "\nBest: " + Game_Manager.F_Timer(previous / 1000f)) + "\n";
        gap?.Hide();
        if (gc != null)
        {
            gc.message = message;
            gc.TrialFinished(0.5f);
        }
        return message;
    }
}
