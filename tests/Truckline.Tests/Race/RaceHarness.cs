using System.Numerics;
using Truckline.Content.Levels;
using Truckline.Engine.Hosting;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Race;

/// <summary>
/// A level scene built straight into a headless world with real physics, without menus: the race
/// manager spawns on its first frame and the countdown is started by hand, as the HUD would.
/// </summary>
internal sealed class RaceHarness : IDisposable
{
    public RaceHarness(int level = StandInLevelNumber, float frameTime = 1f / 30f, bool autopilot = false, int difficulty = 2,
        int? seed = null, Action<World>? before = null, bool withoutCountdown = false)
    {
        previousOptions = LaunchOptions.Current;
        LaunchOptions.Current = new LaunchOptions { Autopilot = autopilot };
        Rng.Seed(seed ?? 1234);
        Host = new HeadlessHost(frameTime);
        World.MakeCurrent();
        // As the game sets itself up: contact handlers get reused collisions.
        World.GetSystem<Truckline.Engine.Physics.PhysicsWorld>().ReuseCollisionCallbacks = true;
        World.Prefs.SetInt(DifficultyManager.DifficultyKey, difficulty);
        before?.Invoke(World);
        if (LevelLibrary.Has(level) && level != StandInLevelNumber)
        {
            LevelLibrary.Build(World, level);
            StandInLevel.FitRace(World, level);
        }
        else StandInLevel.Build(World, level);
        if (withoutCountdown)
        {
            var gm = SceneObject.Find("Game_Manager")!;
            SceneObject.Destroy(gm.GetComponent<Countdown>());
            gm.GetComponent<Game_Manager>()!.countdown = null;
        }
        Host.Step();
        Manager = Game_Manager.instance!;
    }

    /// <summary>The level number the harness races on the stand-in, small and flat, whether or not it has a file.</summary>
    public const int StandInLevelNumber = 15;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Game_Manager Manager { get; }
    public LapCounter Laps => Manager.lapcounter!;
    public Countdown Countdown => Manager.countdown!;
    public CarController Car(int player) => Manager.list_Cars[player - 1]!;
    public CarAI Driver(int player) => Car(player).SceneObject.GetComponent<CarAI>()!;
    public CarPathFollow Tracker(int player) => Car(player).SceneObject.GetComponent<CarPathFollow>()!;

    /// <summary>Runs the countdown to its start, as the HUD does when it is shown.</summary>
    public void Start()
    {
        Manager.StartCountdown();
        Assert.True(Host.RunUntil(() => Laps.startTimer, 5f), "the countdown never started the race");
    }

    private readonly LaunchOptions previousOptions;

    public void Dispose()
    {
        Host.Dispose();
        LaunchOptions.Current = previousOptions;
    }

    /// <summary>Puts a truck inside the finish line's trigger and out again; it enters on the next physics step.</summary>
    public void CrossLine(int player)
    {
        var body = Car(player).rb!;
        body.Position = new Vector3(3f, 0.3f, -3f);
        Host.Step();
        body.Position = new Vector3(0f, 0.1f, 0f);
        body.Velocity = Vector3.Zero;
        Host.Step();
        body.Position = new Vector3(3f, 0.3f, -3f);
        Host.Step();
    }
}
