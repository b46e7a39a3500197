/*
 * Puts the opponent driver into staged situations and checks the buttons, turn rate, speed offset
 * and aim point it produces. Trucks are fetched from RaceHarness by number, 1 being the player and
 * 2 to 4 the opponents; Car, Driver and Tracker with the same number belong together. Where a
 * truck must be stuck or press on another, its body is made kinematic so that physics leaves it in
 * place. The difficulty table is also checked by itself, without a race.
 */
using System.Numerics;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;

namespace Truckline.Tests.Race;

/// <summary>The opponent driver: steering towards its aim point, handicaps, stuck recovery, contact release and yielding.</summary>
public sealed class CarAITests
{
    /// <summary>
    /// The expected rate is the angle divided by 15, times 70: 10 degrees give about 46.7 and 45
    /// give 210. It is positive on both sides, as the buttons carry the direction. At 1.5 degrees
    /// the rate is 7 and neither side button is pressed.
    /// </summary>
    [Theory]
    [InlineData(10f, 1, 10f / 15f * 70f)]
    [InlineData(-10f, -1, 10f / 15f * 70f)]
    [InlineData(1.5f, 0, 0.1f * 70f)]
    [InlineData(-1.5f, 0, 0.1f * 70f)]
    [InlineData(45f, 1, 3f * 70f)]
    public void The_driver_steers_towards_its_aim_point_with_a_turn_rate_that_grows_with_the_angle(float degrees, int side, float rate)
    {
        using var h = new RaceHarness();
        h.Manager.RaceStart();
        var car = h.Car(2);
        var driver = h.Driver(2);
        // The tracker would move the aim point along the route. With it off, and the avoidance,
        // random angle and local offset neutral, the angle depends only on where the target is
        // put.
        h.Tracker(2).Enabled = false;
        driver.smoothAvoid = 1f;
        driver.offsetRandomEulerAngle = 0f;
        driver.Target!.Transform.LocalPosition = Vector3.Zero;
        var front = car.Capsule_Front!.Transform.Position;
        // Takes the truck's heading in degrees from its forward vector and adds the wanted angle,
        // so the case holds whichever way the truck stands.
        float yaw = MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * Quat.Rad2Deg + degrees;
        // The parent is moved, since the target sits at its origin. The point lies 1.5 units from
        // the front capsule, from where the angle is measured.
        driver.Target.Transform.Parent!.Position = front + Quat.Rotate(Quat.Euler(0f, yaw, 0f), Vector3.UnitZ) * 1.5f;
        h.Host.Step(Time.fixedDeltaTime);
        Assert.Equal(MathF.Abs(degrees), driver.angle, 0.5f);
        Assert.Equal(side == 1, car.b_btn_Right);
        Assert.Equal(side == -1, car.b_btn_Left);
        Assert.Equal(rate, car.eulerAngleVelocity.Y, 1f);
        Assert.True(car.b_btn_Acce);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void Opponents_take_their_row_of_the_chosen_difficulty_and_the_player_keeps_the_defaults(int difficulty)
    {
        // The autopilot switches on the player's driver too, so the test can show that it gets no
        // row of the table.
        using var h = new RaceHarness(difficulty: difficulty, autopilot: true);
        var table = SceneObject.Find("Game_Manager")!.GetComponent<DifficultyManager>()!;
        var d = table.difficulties[difficulty];
        for (int p = 2; p <= 4; p++)
        {
            var car = h.Car(p);
            var driver = h.Driver(p);
            // The rows have no entry for the player: trucks 2, 3 and 4 use indices 0, 1 and 2.
            Assert.Equal(d.waypointSuccesRate[p - 2], driver.successRate_BestTargetPos);
            Assert.Equal(d.speedSuccesRate[p - 2], driver.successRate_BestOffsetSpeed);
            Assert.Equal(d.rotationOffset[p - 2], driver.offsetRandomEulerAngleMin);
            // The truck's own top speed is taken out again. With a reference of 10, a row offset
            // of -1 and a MaxSpeed of 12 the result is -3, which brings the truck to 9 like any
            // other with that row.
            Assert.Equal(d.addGlobalSpeedOffset[p - 2] + table.referenceSpeed - car.MaxSpeed, car.offsetSpeedDifficultyManager, 4);
        }
        var player = h.Driver(1);
        Assert.True(player.Enabled);
        Assert.Equal(100, player.successRate_BestTargetPos);
        Assert.Equal(0f, h.Car(1).offsetSpeedDifficultyManager);
        Assert.Equal(0f, h.Car(1).randomSpeedOffset);
        Assert.Equal(Vector3.Zero, player.Target!.Transform.LocalPosition);
    }

    [Fact]
    public void The_three_opponents_differ_and_every_level_is_easier_on_the_mobile_difficulty()
    {
        // The table needs no race: it lives in an empty world and Fill works it out anew for a
        // level.
        var table = new SceneObject(new World(), "Game_Manager", null).AddComponent<DifficultyManager>();
        for (int level = 1; level <= 15; level++)
        {
            table.Fill(level);
            var desktop = table.difficulties[2];
            var mobile = table.difficulties[0];
            Assert.Equal(3, desktop.addGlobalSpeedOffset.Distinct().Count());
            for (int k = 0; k < 3; k++)
            {
                Assert.True(mobile.addGlobalSpeedOffset[k] < desktop.addGlobalSpeedOffset[k]);
                // Speed must be strictly lower on mobile, while the waypoint rate may be equal.
                Assert.True(mobile.waypointSuccesRate[k] <= desktop.waypointSuccesRate[k]);
            }
        }
        table.Fill(1);
        // Copied before the next Fill overwrites it.
        float first = table.referenceSpeed;
        table.Fill(15);
        Assert.True(table.referenceSpeed > first + 1f, "the last level is much quicker than the first");
    }

    [Fact]
    public void A_truck_that_cannot_move_backs_up_three_times_then_respawns_and_goes_back_on_the_track_when_that_did_not_help()
    {
        using var h = new RaceHarness();
        h.Manager.RaceStart();
        var car = h.Car(2);
        var driver = h.Driver(2);
        // A kinematic body is not moved by the physics, so the driver gives its commands but the
        // truck stands still.
        car.rb!.IsKinematic = true;
        var stuckAt = car.rb.Position;
        h.Host.RunSeconds(2.2f);
        Assert.False(driver.CarMoveForward, "backing up after two seconds standing still");
        Assert.True(car.b_btn_Break && !car.b_btn_Acce && car.b_btn_Left);
        Assert.Equal(1, driver.HowManyTimeCarCantMove);
        h.Host.RunSeconds(1f);
        Assert.True(driver.CarMoveForward);
        // Waiting for 3 first gives the following 0 its meaning: the counter was reset by the
        // respawn and is not simply untouched.
        Assert.True(h.Host.RunUntil(() => driver.HowManyTimeCarCantMove == 3, 7f));
        Assert.True(h.Host.RunUntil(() => driver.HowManyTimeCarCantMove == 0, 5f), "the fourth check respawns");
        // The first respawn rights the truck where it stands, half a unit up.
        Assert.True(Vector3.Distance(car.rb.Position, stuckAt + new Vector3(0f, 0.5f, 0f)) < 0.01f, $"respawned at {car.rb.Position}, stuck at {stuckAt}");
        Assert.True(driver.CarMoveForward && !driver.b_endBackward);

        // Still stuck after four more checks and no headway: it goes back onto the track.
        Assert.True(h.Host.RunUntil(() => driver.HowManyTimeCarCantMove == 3, 10f));
        Assert.True(h.Host.RunUntil(() => driver.HowManyTimeCarCantMove == 0, 5f));
        var route = h.Tracker(2).Track!.GetRoutePoint(h.Tracker(2).progressDistance).Position;
        var at = car.rb.Position;
        // Only X and Z are compared, so the height at which the truck is put back does not matter.
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(route.X, route.Z)) < 0.05f, $"respawned at {at}, route {route}");
        Assert.True(driver.CarMoveForward && !driver.b_endBackward);
    }

    [Fact]
    public void A_hit_by_the_player_releases_the_controls_for_half_a_second_and_a_hit_by_an_opponent_does_not()
    {
        using var h = new RaceHarness();
        h.Host.RunSeconds(0.5f);
        var victim = h.Driver(2);
        var p2 = h.Car(2).rb!;
        Ram(h.Car(1).rb!, p2.Position);
        // -1 stands for not seen yet, so only the first release and the first return after it are
        // timed.
        float released = -1f, back = -1f, t = 0f;
        for (int i = 0; i < 60; i++)
        {
            h.Host.Step(Time.fixedDeltaTime);
            t += Time.fixedDeltaTime;
            if (released < 0f && victim.b_contactWithOtherCar) released = t;
            if (released >= 0f && back < 0f && !victim.b_contactWithOtherCar) back = t;
        }
        Assert.True(released >= 0f, "the player's hit released the controls");
        // The range around half a second leaves room for times that are read only once per physics
        // step.
        Assert.InRange(back - released, 0.45f, 0.56f);

        h.Host.RunSeconds(0.5f);
        var p4 = h.Car(4).rb!;
        Ram(h.Car(3).rb!, p4.Position);
        bool touched = false;
        for (int i = 0; i < 40; i++)
        {
            h.Host.Step(Time.fixedDeltaTime);
            // Collected over all steps, because a short release could be over by the last one.
            touched |= h.Driver(4).b_contactWithOtherCar;
        }
        Assert.False(touched, "an opponent's hit does not release the controls");
    }

    // Puts a truck just behind another, running into it at 3 units a second.
    private static void Ram(Engine.Physics.Rigidbody body, Vector3 at)
    {
        // The trucks face along positive Z here, so 0.55 less in Z is just behind the victim, and
        // the velocity points at it.
        body.Position = at + new Vector3(0f, 0f, -0.55f);
        body.Rotation = Quaternion.Identity;
        body.Velocity = new Vector3(0f, 0f, 3f);
    }

    [Fact]
    public void A_truck_pressing_on_the_right_makes_the_driver_yield_for_a_second_then_both_lines_return()
    {
        using var h = new RaceHarness();
        h.Manager.RaceStart();
        var me = h.Car(2);
        var other = h.Car(3);
        // Both trucks are pinned, so they stay in contact throughout and the lines cannot return
        // just because the trucks drifted apart.
        me.rb!.IsKinematic = true;
        other.rb!.IsKinematic = true;
        h.Host.Step();
        var pivot = h.Driver(2).obj_pivotCheckCarCollisionFrontRight!.Transform.Position;
        float half = other.Capsule_Front!.GetComponent<Engine.Physics.CapsuleCollider>()!.Height / 2f;
        // Half the capsule's height plus 0.04 is the sideways distance from the sensor pivot: a
        // height of 0.4 puts the other truck 0.24 to its right.
        other.rb.Position = new Vector3(pivot.X + 0.04f + half, me.rb.Position.Y, me.rb.Position.Z);
        other.rb.Rotation = me.rb.Rotation;
        var driver = h.Driver(2);
        driver.allowRandomValues = true;
        float force = me.Force;
        Assert.True(h.Host.RunUntil(() => driver.IsTouchingCar_OnHisRight, 0.2f));
        Assert.Same(other.SceneObject, driver.SecondCarOnRight);
        h.Host.RunSeconds(1.2f);
        // Both drivers give way: this one aims 0.15 to the left and the other 0.15 to the right.
        Assert.Equal(-0.15f, driver.Target!.Transform.LocalPosition.X, 4);
        Assert.Equal(0.15f, h.Driver(3).Target!.Transform.LocalPosition.X, 4);
        h.Host.RunSeconds(0.6f);
        // While yielding the truck loses between 30 and 40 of its force; the extra 0.01 allows for
        // rounding.
        Assert.InRange(me.Force, force - 40.01f, force - 30f);
        h.Host.RunSeconds(0.4f);
        // Compared without tolerance: the force must return to exactly the value read before the
        // contact.
        Assert.Equal(force, me.Force);
        Assert.Equal(0f, driver.Target.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, h.Driver(3).Target!.Transform.LocalPosition.X, 4);
    }
}
