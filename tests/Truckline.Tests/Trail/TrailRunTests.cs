/*
 * Plays trails from start to finish through the real game content, at 30 frames a second with a
 * fixed seed, and checks the truck, the result, the HUD and what is stored. Start builds the host
 * and waits until the TrailRace reports that it is ready; each test then drives on with RunUntil
 * or RunSeconds and owns the host it received. The limits given to RunUntil make a stuck truck
 * fail the test. Preferences live in a temporary folder per test, and the static launch options
 * are restored at the end.
 */
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Trail;
using Truckline.Game.Ui;

namespace Truckline.Tests.Trail;

/// <summary>Whole trails in the whole game, headless: the autopilot at the wheel of the player's truck, the bots on their own.</summary>
public sealed class TrailRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-trail-").FullName;
    private readonly LaunchOptions previous = LaunchOptions.Current;

    public void Dispose()
    {
        LaunchOptions.Current = previous;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns a host with the trail ready to run. The caller must dispose of the host, which the
    /// tests do with a using block right after the call.
    /// </summary>
    private (HeadlessHost host, TrailRace race) Start(int trail, bool snorkel, bool autopilot = true, int seed = 3)
    {
        var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        Rng.Seed(seed);
        GameContent.Install(host.World, new LaunchOptions { Trail = trail, Autopilot = autopilot, Seed = seed });
        Assert.True(host.RunUntil(() => GameController.instance?.isInit == true, 20f));
        var row = GameController.instance!.carUpgrades[0];
        // The part is set between two waits: the upgrades must exist first, and the player's truck
        // must find the snorkel fitted when the trail comes up.
        if (snorkel) row.SetCurrentPart(5, 1);
        Assert.True(host.RunUntil(() => SceneObject.FindObjectOfType<TrailRace>()?.init == true, 20f), "the trail never came up");
        return (host, SceneObject.FindObjectOfType<TrailRace>()!);
    }

    /// <summary>
    /// All three trails are driven with a snorkel fitted, because the river of trail 2 ends the run
    /// of a truck without one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_finishes_every_trail_and_the_best_time_is_kept(int trail)
    {
        var (host, race) = Start(trail, snorkel: true);
        using (host)
        {
            var gc = GameController.instance!;
            // Noted before the run, since a finished trail must leave money, level and unlocked
            // levels as they were.
            int money = gc.money, level = gc.currentLevel, selectable = gc.selectableLevels;
            Assert.True(host.RunUntil(() => race.player!.finishedLaps, 240f), $"trail {trail} not finished; the truck stands at gate {race.player!.currentWp}");
            Assert.True(host.RunUntil(() => gc.currentScreen?.Name == ScreenNames.Win, 5f), "no result card");
            Assert.True(gc.levelPass);
            Assert.InRange(race.finishedTime, 20f, 200f);
            int best = gc.trailBest[trail - 1];
            // The race keeps float seconds and the best list whole milliseconds, so the time is
            // rounded in the same way here. Trail n has index n - 1.
            Assert.Equal((int)MathF.Round(race.finishedTime * 1000f), best);
            // The card and the HUD name the trail as the level select does.
            Assert.Contains(Truckline.Content.Levels.LevelLibrary.LoadTrail(trail).Title + " done", gc.message);
            Assert.Equal(Truckline.Content.Levels.LevelLibrary.LoadTrail(trail).Title, ((Truckline.Game.Ui.GameScreen)gc.gameScreen!).levelTxt!.Value);
            // A trail pays nothing and moves no level on.
            Assert.Equal(money, gc.money);
            Assert.Equal(level, gc.currentLevel);
            Assert.Equal(selectable, gc.selectableLevels);
            // Decoded from the preference bytes, this shows that the new time was also put into
            // the store and not just into the controller's array.
            var stored = IntArrayCodec.ToInts(host.World.Prefs.GetBytes(GameController.TrailBestKey))!;
            Assert.Equal(best, stored[trail - 1]);
        }
    }

    /// <summary>
    /// Two seeds are tried, so the loss does not hang on one particular run.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_river_ends_the_trail_for_a_truck_without_a_snorkel(int seed)
    {
        var (host, race) = Start(2, snorkel: false, seed: seed);
        using (host)
        {
            var gc = GameController.instance!;
            Assert.False(race.player!.hasSnorkle);
            Assert.True(host.RunUntil(() => gc.gameOver, 120f), "the truck crossed the river without a snorkel");
            Assert.True(race.player.inWater);
            Assert.Equal(BotController.WaterMessage, gc.message);
            Assert.True(host.RunUntil(() => gc.currentScreen?.Name == ScreenNames.Lost, 5f));
            // Checked again once the lost screen is up, because the reason must still be there
            // when the player reads it.
            Assert.Equal(BotController.WaterMessage, gc.message);
            // Sunk, the truck goes no further: no finish and no time after the loss.
            host.RunSeconds(60f);
            Assert.True(race.player.drowned);
            Assert.False(race.player.finishedLaps);
            // A finish time of NaN stands for a trail that was not finished, and the best for
            // trail 2 stays 0, meaning no time.
            Assert.True(float.IsNaN(race.finishedTime));
            Assert.Equal(0, gc.trailBest[1]);
            // Retry drives the same trail again, not a race.
            var first = race;
            gc.OnClickBtnName(ButtonNames.Play);
            // The old race has init set as well, so the wait asks for a different TrailRace
            // instance that is ready.
            Assert.True(host.RunUntil(() => SceneObject.FindObjectOfType<TrailRace>() is { init: true } again && again != first, 20f), "retry did not restart the trail");
            Assert.Equal(2, SceneObject.FindObjectOfType<TrailRace>()!.trail);
            // A normal race would have a Game_Manager, so its absence shows that Retry stayed with
            // the trail.
            Assert.Null(Game_Manager.instance);
        }
    }

    /// <summary>
    /// Without the autopilot the truck carries the key input component and no CarAI. The test holds
    /// real key bindings and follows them through the axes to speed, gear and HUD.
    /// </summary>
    [Fact]
    public void The_players_keys_drive_the_trail_truck_through_its_axes()
    {
        var (host, race) = Start(1, snorkel: false, autopilot: false);
        using (host)
        {
            var keys = Truckline.Game.Vehicle.DefaultBindings.Create(0);
            var truck = race.player!;
            Assert.NotNull(truck.GetComponent<TrailPlayerInput>());
            Assert.Null(truck.GetComponent<CarAI>());
            // Keys are pressed only once the inputs report the start.
            Assert.True(host.RunUntil(() => truck.inputs.started, 10f));
            host.Hold(keys.Key(Truckline.Game.Controls.PlayerAction.Accelerate));
            host.RunSeconds(3f);
            Assert.Equal(1f, truck.inputs.yAxis);
            Assert.True(truck.velocity > 5f, $"at {truck.velocity:F1} m/s");
            Assert.True(truck.transmission.gear > BotTransmission.First);
            host.Hold(keys.Key(Truckline.Game.Controls.PlayerAction.SteerLeft));
            host.RunSeconds(0.2f);
            Assert.Equal(-1f, truck.inputs.xAxis);
            host.Release(keys.Key(Truckline.Game.Controls.PlayerAction.Accelerate));
            host.Release(keys.Key(Truckline.Game.Controls.PlayerAction.SteerLeft));
            // Both keys are up for 0.2 seconds, six frames, and the axes must be back at exactly 0
            // by then.
            host.RunSeconds(0.2f);
            Assert.Equal(0f, truck.inputs.yAxis);
            Assert.Equal(0f, truck.inputs.xAxis);
            var hud = (GameScreen)GameController.instance!.gameScreen!;
            Assert.True(hud.trailGauge!.SceneObject.ActiveSelf);
            Assert.Equal(TrailGauge.GearName(truck.transmission.gear), hud.trailGauge.gearTxt!.Value);
        }
    }

    /// <summary>
    /// The track is straight between waypoints, so its height can lie below the real ground on a
    /// climb. Putting the truck back must use the ground's height there, not the line's.
    /// </summary>
    [Fact]
    public void A_truck_put_back_on_a_hill_stands_on_the_ground_not_inside_it()
    {
        var (host, race) = Start(3, snorkel: false, autopilot: false);
        using (host)
        {
            var truck = race.player!;
            var follow = truck.GetComponent<CarPathFollow>()!;
            host.RunSeconds(0.5f);
            // Somewhere on a climb the trail's straight line between its waypoints runs inside the hill.
            var mask = Truckline.Engine.Physics.Layers.Mask(Truckline.Engine.Physics.Layers.Ground);
            // A negative distance means that no spot has been found yet; it also keeps the loop
            // going and is what the assert below it tests.
            float at = -1f, groundY = 0f;
            // Steps along the line every half metre and casts a ray down from 50 m above it,
            // against the ground layer only. The first spot where the ground is more than 0.8 m
            // above the line is taken.
            for (float d = 0f; d < follow.Track!.Length && at < 0f; d += 0.5f)
            {
                var p = follow.Track.GetRoutePoint(d).Position;
                if (Truckline.Engine.Physics.Physics.Raycast(p + System.Numerics.Vector3.UnitY * 50f, -System.Numerics.Vector3.UnitY, out var hit, 100f, mask,
                        Truckline.Engine.Physics.QueryTriggerInteraction.Ignore) && hit.Point.Y > p.Y + 0.8f)
                    (at, groundY) = (d, hit.Point.Y);
            }
            Assert.True(at >= 0f, "the line never runs inside a hill");
            // PutBack places the truck according to its progress along the track, so moving the
            // progress chooses the spot.
            follow.progressDistance = at;
            race.PutBack(truck);
            host.Step();
            // Measured after a single step, before the truck has time to fall or roll: it may be
            // at most 5 cm below the ground's height and 40 cm above it.
            Assert.InRange(truck.Transform.Position.Y, groundY - 0.05f, groundY + 0.4f);
            // On the slope it may roll back a little; it must not sink into the hill.
            host.RunSeconds(0.5f);
            Assert.True(truck.grounded > 0, "the truck is inside the hill");
            Assert.True(truck.Transform.Position.Y > groundY - 0.6f, $"sank to {truck.Transform.Position.Y:F2} under ground at {groundY:F2}");
        }
    }

    [Fact]
    public void A_running_trail_allocates_nothing_per_frame()
    {
        var (host, race) = Start(1, snorkel: false);
        using (host)
        {
            // The first coins, gates and knocks fill the sound and contact pools; after that nothing is new.
            Assert.True(host.RunUntil(() => race.player!.velocity > 5f, 20f));
            host.RunSeconds(15f);
            // 240 frames are 8 seconds of driving at this frame rate.
            long bytes = Allocations.Of(() => host.RunFrames(240));
            // Makes sure that the measured stretch was pure driving, without the work done at a
            // finish.
            Assert.False(race.player!.finishedLaps);
            Assert.Equal(0L, bytes);
        }
    }

    [Fact]
    public void A_bot_truck_drives_a_whole_trail_on_its_own()
    {
        // Nobody at the wheel of the player's truck: it stands at the start while the bot goes round.
        var (host, race) = Start(3, snorkel: false, autopilot: false);
        using (host)
        {
            var bot = Assert.Single(race.l_Bots);
            Assert.NotNull(bot.GetComponent<CarAI>());
            int gates = SceneObject.FindObjectsOfType<Waypoint>().Length;
            Assert.True(host.RunUntil(() => bot.finishedLaps, 240f), $"the bot stands at gate {bot.currentWp} of {gates}");
            // After the last finish the gate number is not set back to 1 as between laps; it
            // stands one past the last gate.
            Assert.Equal(gates + 1, bot.currentWp);
            Assert.False(race.player!.finishedLaps);
            Assert.False(GameController.instance!.levelPass, "a bot's finish is not the player's");
            var hud = (GameScreen)GameController.instance.gameScreen!;
            // The bot has gone round while the player's truck stood still, so the HUD must show
            // the player in second place.
            Assert.Equal("2", hud.posTxt!.Value);
        }
    }

    [Fact]
    public void Every_bot_truck_finishes_the_hill_climb_with_or_without_a_winch()
    {
        var (host, race) = Start(1, snorkel: false);
        using (host)
        {
            Assert.Equal(2, race.l_Bots.Count);
            host.RunSeconds(1f);
            // The third hill stops a truck without a winch: the trail must not keep it there for good.
            var bare = race.l_Bots[0];
            // The winch is taken away in three places: its object is hidden, the truck's reference
            // is cleared and the autopilot's winch component is turned off, so nothing can pull
            // this bot up the hill. The other bot is left as it was.
            if (bare.winch is Truckline.Content.Trails.TrailWinch fitted) fitted.winch.SceneObject.SetActive(false);
            bare.winch = null;
            bare.GetComponent<AutopilotWinch>()!.Enabled = false;
            // The wait needs both bots home, and on failure the message lists each truck with its
            // winch state and the gate it reached.
            Assert.True(host.RunUntil(() => race.l_Bots.TrueForAll(b => b.finishedLaps), 300f),
                string.Join(", ", race.l_Bots.Select(b => $"truck {b.carNr} (winch {b.winch != null}) at gate {b.currentWp}")));
        }
    }
}
