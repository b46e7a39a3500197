/*
 * Tests the record that carries throttle, brake, steering and nitro from a driver to its truck.
 * ScriptedDriver stands in for a driver with a fixed request and a counter, and Scripted puts it
 * on a second truck beside the fixture's own. The other tests press keys, pad axes and touch
 * buttons on the fixture's truck, step the host, and read the record or the motion that follows.
 * Input set between steps reaches the record a step late, so several tests step or run on before
 * they assert.
 */
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Input;
using Truckline.Tests.Race;
using Truckline.Game.Controls;
using Truckline.Game.Opponents;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Vehicle;

/// <summary>A driver that writes the same request at every step it is asked, and counts the asks.</summary>
public sealed class ScriptedDriver : Component, ICarDriver
{
    public CarControl request = new() { throttle = 1f, steer = 1f };
    public int Asks;

    public float angle => 20f;

    public void OnCarRespawned() { }

    public void Drive(CarController car, ref CarControl control)
    {
        Asks++;
        // The request carries no turn rate, so copying it whole would put 0 over the rate already
        // in the record. The old value is saved and put back.
        float turnRate = control.turnRate;
        control = request;
        control.turnRate = turnRate;
    }
}

/// <summary>
/// The control record between a driver and its truck: one driver per truck, asked once per step,
/// the only writer of the record; and the player's keys, pad and touch as that record.
/// </summary>
public sealed class ControlRecordTests
{
    /// <summary>
    /// Builds a second truck 3 units to the side. The driver is added before Init because a driver
    /// added after the set-up does not take over, as a test below shows.
    /// </summary>
    private static CarController Scripted(TruckFixture f, out ScriptedDriver driver)
    {
        var root = TruckTemplates.Truck(2).Instantiate(new Vector3(3f, 0.15f, 0f), Quaternion.Identity);
        driver = root.AddComponent<ScriptedDriver>();
        var car = root.GetComponent<CarController>()!;
        car.playerNumber = 2;
        car.Init();
        StandInWheels.Fit(car);
        return car;
    }

    [Fact]
    public void The_truck_asks_its_driver_once_for_every_step_it_drives_and_drives_as_asked()
    {
        using var f = new TruckFixture(1);
        var car = Scripted(f, out var driver);
        Assert.Same(driver, car.Driver);
        float h0 = car.rb!.Rotation.ToEulerYaw();
        int steps = 0;
        // Frames of a third of a step up to two and a quarter steps: none, one or two steps each.
        float[] frames = [0.007f, 0.045f, 0.02f, 0.013f, 0.031f];
        // One round of the five frames is 0.116 s, so 150 frames make 3.48 s, or about 174 steps
        // of 0.02 s. A driver asked once per frame would count 150 and fail the comparison.
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step(frames[i % frames.Length]);
            steps += f.World.Timings.PhysicsSteps;
        }
        Assert.Equal(steps, driver.Asks);
        Assert.True(car.localVelovity() > 1f, $"only {car.localVelovity():F2}");
        Assert.True(Mathf.DeltaAngle(h0, car.rb.Rotation.ToEulerYaw()) > 10f, "the truck did not turn right");

        // While paused the truck must not ask at all, so the count has to stand still for half a
        // second.
        car.Pause();
        int asked = driver.Asks;
        f.Run(0.5f);
        Assert.Equal(asked, driver.Asks);
        car.Resume();
        f.Host.Step(0.02f);
        // Compared with the steps really run, because time left over from earlier frames decides
        // how many fit into this one.
        Assert.Equal(asked + f.World.Timings.PhysicsSteps, driver.Asks);
    }

    [Fact]
    public void Only_the_trucks_one_driver_may_write_its_record()
    {
        using var f = new TruckFixture(1);
        var scripted = Scripted(f, out var driver);
        Assert.Same(f.Car.Player, f.Car.Driver);
        // ControlFor hands out the record by reference, so this assignment writes to the truck
        // itself. Any caller but the truck's current driver gets an exception: another truck's
        // driver, the truck's own player while a script drives, or a fresh PlayerDriver.
        f.Car.ControlFor(f.Car.Player).steer = 1f;
        Assert.Throws<InvalidOperationException>(() => f.Car.ControlFor(driver).steer = 1f);
        Assert.Throws<InvalidOperationException>(() => scripted.ControlFor(scripted.Player).throttle = 1f);
        Assert.Throws<InvalidOperationException>(() => scripted.ControlFor(new PlayerDriver()).throttle = 1f);
    }

    [Fact]
    public void An_opponent_driver_switched_on_after_the_set_up_does_not_take_over_from_the_player()
    {
        using var f = new TruckFixture(1);
        // The fixture has already set the truck up with its player as driver, so this component
        // arrives too late to be chosen.
        var ai = f.Car.SceneObject.AddComponent<CarAI>();
        float ownRate = f.Car.eulerAngleVelocity.Y;
        f.Hold(KeyCode.UpArrow);
        f.Run(1.5f);
        float h0 = f.Heading;
        f.Hold(KeyCode.LeftArrow);
        f.Run(0.5f);
        Assert.True(ai.Enabled);
        Assert.Same(f.Car.Player, f.Car.Driver);
        Assert.True(Mathf.DeltaAngle(h0, f.Heading) < -10f, "the left key no longer steers");
        // The record must still hold the truck's own turn rate, read before any key was pressed.
        Assert.Equal(ownRate, f.Car.Control.turnRate);
        Assert.Equal(-1f, f.Car.Control.steer);
    }

    /// <summary>
    /// Traced step by step after the keys change from right to left: the first step still steers 1,
    /// the second writes 0, and the third writes -1. A direct jump from 1 to -1 would fail at the
    /// second.
    /// </summary>
    [Fact]
    public void Turning_the_other_way_asks_for_one_centring_step_first()
    {
        using var f = new TruckFixture(1);
        f.Hold(KeyCode.UpArrow);
        f.Hold(KeyCode.RightArrow);
        f.Run(1f);
        Assert.Equal(1f, f.Car.Control.steer);
        f.Release(KeyCode.RightArrow);
        f.Hold(KeyCode.LeftArrow);
        // The frame's keys are read after its step, so the next step is the first to see them.
        f.Host.Step();
        Assert.Equal(1, f.Car.turnDirection);
        f.Host.Step();
        Assert.Equal(0f, f.Car.Control.steer);
        Assert.Equal(0, f.Car.turnDirection);
        f.Host.Step();
        Assert.Equal(-1f, f.Car.Control.steer);
        Assert.Equal(-1, f.Car.turnDirection);
    }

    [Fact]
    public void A_touch_button_and_a_key_for_the_other_side_with_the_stick_off_centre_hold_the_steering()
    {
        using var f = new TruckFixture(1);
        var pad = f.Host.NextInput.Gamepads[0];
        pad.Connected = true;
        pad.Name = "Test pad";
        f.Hold(KeyCode.UpArrow);
        f.Hold(KeyCode.RightArrow);
        f.Run(1f);
        f.Release(KeyCode.RightArrow);
        f.Hold(KeyCode.LeftArrow);
        f.Car.OnClick("leftButton", 1);
        // Axis 1 is the stick's sideways axis. At 0.2 it is off centre, and together with the left
        // button and left key it freezes the steering where it was, still to the right.
        pad.Axes[1] = 0.2f;
        f.Host.Step();
        // Read after one step, once the new input has been seen. From here the rotation must stay
        // exactly equal for 20 steps.
        float held = f.Car.btn_Rotation;
        for (int i = 0; i < 20; i++)
        {
            f.Host.Step();
            Assert.True(f.Car.Control.steerHold);
            Assert.Equal(held, f.Car.btn_Rotation);
            Assert.Equal(1, f.Car.turnDirection);
        }
        pad.Axes[1] = 0f;
        // Centring the stick ends the hold. A tenth of a second is about five steps, enough for
        // the late input and the centring step before left wins.
        f.Run(0.1f);
        Assert.False(f.Car.Control.steerHold);
        Assert.Equal(-1, f.Car.turnDirection);
    }

    /// <summary>
    /// On a shared axis, negative means throttle and positive means brake: -0.7 gives throttle 0.7,
    /// 0.6 gives brake 0.6, and 0.05 is too small to give either. In the last row the Up key adds
    /// full throttle while the brake of 0.6 stays in the record, and the truck still goes forward.
    /// </summary>
    public static TheoryData<bool, bool, float, float, float, float, int> Pedals => new()
    {
        // shared pedal axis, Up key, right trigger (or the shared axis), left trigger; expected throttle, brake, way of travel
        { false, false, 1f, 0f, 1f, 0f, 1 },
        { false, false, 0f, 0.8f, 0f, 0.8f, -1 },
        // Pressed, so the throttle builds up, but not past half way, so the engine does not pull.
        { false, false, 0.3f, 0f, 0.3f, 0f, 0 },
        { true, false, -0.7f, 0f, 0.7f, 0f, 1 },
        { true, false, 0.6f, 0f, 0f, 0.6f, -1 },
        { true, false, 0.05f, 0f, 0f, 0f, 0 },
        { true, true, 0.6f, 0f, 1f, 0.6f, 1 },
    };

    [Theory]
    [MemberData(nameof(Pedals))]
    public void The_pedal_keys_and_axes_become_the_records_throttle_and_brake(bool shared, bool upKey, float accelerator, float brakeAxis,
        float throttle, float brake, int way)
    {
        const int RightTrigger = 10, LeftTrigger = 9;
        using var f = new TruckFixture(1);
        var pad = f.Host.NextInput.Gamepads[0];
        pad.Connected = true;
        pad.Name = "Test pad";
        var keys = f.Car.keys!;
        // Sharing is set up by giving the brake action the accelerator's pad binding, so both
        // actions read the right trigger's axis.
        if (shared) keys.Gamepad[(int)PlayerAction.BrakeReverse] = keys.Gamepad[(int)PlayerAction.Accelerate];
        pad.Axes[RightTrigger] = accelerator;
        if (!shared) pad.Axes[LeftTrigger] = brakeAxis;
        if (upKey) f.Hold(KeyCode.UpArrow);
        f.Run(1.5f);
        Assert.Equal(throttle, f.Car.Control.throttle, 5);
        Assert.Equal(brake, f.Car.Control.brake, 5);
        float v = f.ForwardSpeed;
        // The way of travel is judged by speed: above 1 is forward, below -0.3 is reverse, and
        // within 0.05 of zero counts as standing.
        Assert.True(way switch { 1 => v > 1f, -1 => v < -0.3f, _ => MathF.Abs(v) < 0.05f }, $"forward speed {v:F2}");
        // This holds for the 0.3 row too, where the truck stands still: the build-up reaches 1
        // however far the pedal is pressed.
        if (throttle > 0f) Assert.Equal(1f, f.Car.Input_Acceleration);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_the_autopilot_the_players_keys_do_not_reach_the_truck(bool autopilot)
    {
        using var h = new RaceHarness(autopilot: autopilot);
        h.Start();
        var car = h.Car(1);
        h.Host.Hold(KeyCode.UpArrow);
        h.Host.RunSeconds(1.5f);
        h.Host.Hold(KeyCode.Space);
        h.Host.RunSeconds(0.3f);
        // nitroButton is the raw key state, while Control.nitro is what the driver wrote. Under
        // the autopilot the first is true and the second stays false.
        Assert.True(car.nitroButton, "the player's nitro key is read either way");
        Assert.Equal(!autopilot, car.Control.nitro);
        Assert.Equal(!autopilot, car.boosting);
        Assert.Equal(autopilot, car.Driver is CarAI);
    }

    [Fact]
    public void A_key_stored_under_an_actions_number_is_that_actions_key()
    {
        using var f = new TruckFixture(1, scenery: w =>
        {
            // The stored key has to be there before Setup runs. Only the respawn key is stored, so
            // its pad button and the nitro key must keep their defaults.
            w.Prefs.SetString("PP_1_Desktop_" + (int)PlayerAction.Respawn, "T");
            new SceneObject(w, "InputManager", null).AddComponent<InputManager>().Setup();
        });
        Assert.Equal(KeyCode.T, f.Car.keys!.Key(PlayerAction.Respawn));
        Assert.Equal("Joystick1Button3", f.Car.keys.Pad(PlayerAction.Respawn));
        Assert.Equal(KeyCode.Space, f.Car.keys.Key(PlayerAction.Nitro));
        f.Run(0.5f);
        float y = f.Position.Y;
        f.Host.Tap(KeyCode.T);
        f.Host.Step();
        // A respawn lifts the truck, so a rise of more than 0.4 shows that T reached the respawn
        // action.
        Assert.True(f.Position.Y > y + 0.4f, $"at {f.Position.Y:F2}, was {y:F2}");
    }
}
