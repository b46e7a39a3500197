/*
 * Covers what happens to a truck around the driving itself: tipping over, hitting a wall, pausing,
 * respawning, collecting coins, losing the level and emptying the nitro tank. Many tests set the
 * body's position, rotation or velocity directly to reach a state quickly, then step the physics
 * and check the outcome. Tests that need coins or a defeat call RunningGame, which adds a
 * GameController to the fixture's world and marks the game as running.
 */
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Input;
using Truckline.Engine.Physics;
using Truckline.Game.Flow;
using Truckline.Game.Util;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Vehicle;

/// <summary>A computer driver that only marks its truck as computer-driven.</summary>
public sealed class DriverProbe : Component, ICarDriver
{
    public float angle => 0f;
    public int Respawns;
    public void OnCarRespawned() => Respawns++;
}

/// <summary>Roof righting, walls, pause, respawn zones, coins, the roll-over defeat and the nitro tank.</summary>
public sealed class LifecycleTests
{
    private static GameController RunningGame(TruckFixture f)
    {
        var gc = new SceneObject(f.World, "GameController", null).AddComponent<GameController>();
        // The controller gets its first frame before the flag is set, so its start-up cannot come
        // after the flag.
        f.Host.Step();
        gc.gameRunning = true;
        return gc;
    }

    [Theory]
    [InlineData(1, KeyCode.RightArrow)]
    [InlineData(1, KeyCode.LeftArrow)]
    [InlineData(1, KeyCode.None)]
    [InlineData(4, KeyCode.RightArrow)]
    [InlineData(4, KeyCode.LeftArrow)]
    public void A_truck_on_its_roof_rolls_back_onto_its_wheels(int truck, KeyCode key)
    {
        using var f = new TruckFixture(truck);
        f.Run(0.3f);
        if (key != KeyCode.None) f.Hold(key);
        // The roll of 180 degrees puts the truck upside down, and the yaw of 30 keeps it from
        // lining up with the world axes.
        f.Body.Rotation = Quat.Euler(0f, 30f, 180f);
        f.Body.Position = new Vector3(0f, 0.3f, 0f);
        bool touched = false;
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step();
            // Gathered over the run, because the sensor must be clear again by the end. Without
            // it, a truck that never landed on its roof could pass.
            touched |= f.Car.carOnBack;
        }
        Assert.True(touched, "the roof sensor never touched the ground");
        var up = Vector3.Transform(Vector3.UnitY, f.Body.Rotation);
        Assert.True(up.Y > 0.9f, $"still tipped: up {up}");
        Assert.False(f.Car.carOnBack);
        Assert.Equal(4, f.Car.NumberOfWheelThatTouchGround);
    }

    [Fact]
    public void A_wall_under_wheel_0_cuts_the_drive_and_the_other_wheels_forces_for_that_step()
    {
        using var f = new TruckFixture(1);
        f.Run(0.5f);
        var wheel0 = f.Car.RayCastWheels[0].Transform.Position;
        var kerb = new SceneObject(f.World, "Kerb", null) { Tag = "Wall" };
        // The kerb is 0.01 high and centred at 0.005, so it lies flat on the ground, right below
        // wheel 0.
        kerb.Transform.Position = new Vector3(wheel0.X, 0.005f, wheel0.Z);
        kerb.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.01f, 0.06f);
        f.Hold(KeyCode.UpArrow);
        // Cloned because the truck may write into this same array during the step, and comparing
        // it with itself would prove nothing.
        var lengths = (float[])f.Car.current_Length2.Clone();
        f.Host.Step();
        Assert.True(f.Car.StopAcceleration);
        Assert.Equal(0, f.Car.NumberOfWheelThatTouchGround);
        // Unchanged lengths on wheels 1 to 3 show that the wall under wheel 0 ended the wheel work
        // before their turn.
        for (int i = 1; i < 4; i++) Assert.Equal(lengths[i], f.Car.current_Length2[i]);
        Assert.True(MathF.Abs(f.ForwardSpeed) < 0.01f, $"drove at {f.ForwardSpeed:F3} against the kerb");
    }

    [Fact]
    public void Pause_and_resume_give_back_the_exact_velocity()
    {
        using var f = new TruckFixture(1);
        var pm = new SceneObject(f.World, "PauseManager", null).AddComponent<PauseManager>();
        f.Hold(KeyCode.UpArrow);
        f.Hold(KeyCode.RightArrow);
        f.Run(1.2f);
        pm.PauseGame();
        var stored = f.Car.tmpVelocity;
        Assert.True(stored.Length() > 1f);
        Assert.True(f.Body.IsKinematic);
        // The truck is already paused here. A second pause must not store the frozen body's
        // velocity over the real one, and the second Resume below must not disturb it either.
        f.Car.Pause();
        var p0 = f.Position;
        f.Run(1f);
        Assert.Equal(p0, f.Position);
        pm.ResumeGame();
        f.Car.Resume();
        Assert.False(f.Body.IsKinematic);
        // Compared without a tolerance: the velocity has to come back exactly as stored.
        Assert.Equal(stored, f.Body.Velocity);
        Assert.Equal(stored, f.Car.tmpVelocity);
    }

    [Fact]
    public void A_respawn_zone_rights_the_truck_in_place_half_a_unit_higher_and_keeps_its_velocity()
    {
        using var f = new TruckFixture(1, scenery: w =>
        {
            var zone = new SceneObject(w, "RespawnZone", null) { Tag = "RespawnZone" };
            zone.Transform.Position = new Vector3(0f, 0.2f, 3f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.4f, 0.4f);
            box.IsTrigger = true;
        });
        f.Run(0.3f);
        f.Body.Rotation = Quat.Euler(0f, 0f, 90f);
        // The zone begins at z 2.8. From 2.2 at 4 units a second the truck moves about 0.08 a
        // step, so its centre gets there in about 8 steps, well within the 20 allowed.
        f.Body.Position = new Vector3(0f, 0.12f, 2.2f);
        f.Body.Velocity = new Vector3(0f, 0f, 4f);
        float lastY = 0f;
        Vector3 lastV = default;
        bool righted = false;
        for (int i = 0; i < 20 && !righted; i++)
        {
            // Height and velocity are noted before each step, so when the loop ends they describe
            // the moment just before the righting. The lift is then measured across that one step,
            // without the fall that came earlier.
            lastY = f.Position.Y;
            lastV = f.Velocity;
            f.Host.Step();
            righted = Vector3.Transform(Vector3.UnitY, f.Body.Rotation).Y > 0.999f;
        }
        Assert.True(righted, "never righted");
        Assert.InRange(f.Position.Y - lastY, 0.45f, 0.55f);
        Assert.InRange(f.Velocity.Z, lastV.Z - 0.3f, lastV.Z + 0.1f);
    }

    [Fact]
    public void Coins_are_collected_once_and_only_by_the_player()
    {
        var coins = new SceneObject[2];
        var sparkles = new SceneObject[2];
        using var f = new TruckFixture(1, scenery: w =>
        {
            for (int i = 0; i < 2; i++)
            {
                var o = new SceneObject(w, "Coin" + i, null);
                // Coin 0 lies in the player's lane at x 0 and coin 1 in the opponent's at x 3,
                // both at z 1.5.
                o.Transform.Position = new Vector3(i == 0 ? 0f : 3f, 0.08f, 1.5f);
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.12f, 0.12f, 0.12f);
                box.IsTrigger = true;
                var coin = o.AddComponent<Coin>();
                coin.particles = sparkles[i] = new SceneObject(w, "Sparkle" + i, null);
                // Switched off at first, so an active sparkle later means its coin was collected.
                coin.particles.SetActive(false);
                coins[i] = o;
            }
        });
        var gc = RunningGame(f);

        var opponentRoot = TruckTemplates.Truck(2).Instantiate(new Vector3(3f, 0.15f, 0f), Quaternion.Identity);
        // The probe has to be on the truck before Init, which then sets it up as computer-driven;
        // the assertion on b_AutoAcceleration confirms it.
        opponentRoot.AddComponent<DriverProbe>();
        var opponent = opponentRoot.GetComponent<CarController>()!;
        opponent.playerNumber = 2;
        opponent.Init();
        Assert.True(opponent.b_AutoAcceleration);

        f.Hold(KeyCode.UpArrow);
        opponent.b_btn_Acce = true;
        f.Run(2.5f);
        // Without this check, the opponent's coin could be left over simply because that truck
        // never reached it.
        Assert.True(f.Position.Z > 2f && opponent.rb!.Position.Z > 2f, "both trucks should have passed the coins");
        Assert.Equal(1, gc.coins);
        Assert.False(coins[0].ActiveSelf);
        Assert.True(sparkles[0].ActiveSelf);
        Assert.True(coins[1].ActiveSelf);
        Assert.False(sparkles[1].ActiveSelf);
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(6f, true)]
    public void Resting_on_the_roof_ends_the_level_after_five_seconds(float onRoof, bool lost)
    {
        using var f = new TruckFixture(1);
        var gc = RunningGame(f);
        // A kinematic body stays where it is put, so the truck cannot roll itself back onto its
        // wheels while the time runs.
        f.Body.IsKinematic = true;
        f.Body.Rotation = Quat.Euler(0f, 0f, 180f);
        f.Body.Position = new Vector3(0f, 0.22f, 0f);
        f.Host.Step();
        var detector = f.Car.SceneObject.GetComponentInChildren<RollOverDetect>()!;
        Assert.True(detector.over);
        float t0 = f.World.Clock.Time;
        // Stops one step of 0.02 s early, so the 4.9 s case stays under the five seconds.
        Assert.True(f.Host.RunUntil(() => f.World.Clock.Time - t0 >= onRoof - 0.02f, 10f));
        // Lifting the truck off the ground must stop the count. If it ran on, the 4.9 s case would
        // pass five seconds during the next two and be lost as well.
        f.Body.Position = new Vector3(0f, 2f, 0f);
        f.Run(2f);
        Assert.Equal(lost, gc.gameOver);
    }

    [Fact]
    public void An_empty_nitro_tank_needs_a_release_before_the_next_boost()
    {
        using var f = new TruckFixture(1);
        f.Hold(KeyCode.UpArrow);
        f.Run(1f);
        f.Hold(KeyCode.Space);
        f.Run(0.1f);
        Assert.True(f.Car.boosting);
        // A full tank lasts its size divided by the burn rate, in seconds. The wait below allows
        // one second more.
        float burn = f.Car.maxBoost / f.Car.boostBurnRate;
        Assert.True(f.Host.RunUntil(() => f.Car.boost <= 0f, burn + 1f), "the tank never emptied");
        f.Run(0.1f);
        Assert.False(f.Car.boosting);
        float held = f.Car.boost;
        f.Run(1f);
        Assert.False(f.Car.boosting);
        // With the key still held the tank must neither refill nor start a new boost, so its level
        // stays exactly the same for a second.
        Assert.Equal(held, f.Car.boost);

        // Letting go is what allows refilling. After a second there is fuel again, and a new press
        // starts a boost.
        f.Release(KeyCode.Space);
        f.Run(1f);
        Assert.True(f.Car.boost > 0f, "releasing refills the tank");
        f.Hold(KeyCode.Space);
        f.Run(0.1f);
        Assert.True(f.Car.boosting);
    }
}
