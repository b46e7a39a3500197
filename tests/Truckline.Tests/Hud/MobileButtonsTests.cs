/*
 * Presses on-screen buttons through the UI event system and checks what reaches the truck. A
 * MobileButtons component has switches that say which truck flags it holds down, and it acts on
 * its own carController or, without one, on the truck shared through InitMobileInputs.
 * PressHandler is the simpler part that only raises an event on the way down. The tests feed mouse
 * or touch input frame by frame, since a press or a release is a change between two frames.
 */
using System.Numerics;
using Truckline.Engine.Input;
using Truckline.Game.Ui;
using Truckline.Game.Vehicle;
using Truckline.Tests.Menus;
using Truckline.Tests.UI;

namespace Truckline.Tests.Hud;

/// <summary>The per-button touch components, pressed with real pointer events on a bare canvas.</summary>
[Collection(MenuCollection.Name)]
public sealed class MobileButtonsTests
{
    /// <summary>
    /// The centre of the 100 by 100 panel that the tests place at (100, 100).
    /// </summary>
    private static readonly Vector2 At = new(150f, 150f);

    private static (UiHarness ui, MobileButtons b, CarController car) Fixture()
    {
        var ui = new UiHarness();
        var b = ui.Panel("touchButton", 100f, 100f, 100f, 100f).SceneObject.AddComponent<MobileButtons>();
        var car = new SceneObject(ui.World, "Truck", null).AddComponent<CarController>();
        car.playerNumber = 1;
        // One frame runs before the tests send any input. The caller owns the returned harness and
        // has to dispose it.
        ui.Host.Step();
        return (ui, b, car);
    }

    // Switches: left, right, accelerate, brake. Flags while held: left, right, accelerator, brake.
    public static TheoryData<bool[], bool[]> Switches => new()
    {
        { [true, false, false, false], [true, false, false, false] },
        { [false, true, false, false], [false, true, false, false] },
        { [false, false, true, false], [false, false, true, false] },
        { [false, false, false, true], [false, false, false, true] },
        // Both steering switches: right is pressed after left and takes the wheel from it.
        { [true, true, false, false], [false, true, false, false] },
        { [false, false, true, true], [false, false, true, true] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Its_switches_press_the_truck_on_the_way_down_and_release_it_on_the_way_up(bool[] switches, bool[] held)
    {
        var (ui, b, car) = Fixture();
        using var _ = ui;
        (b.btn_Left, b.btn_Right, b.btn_Accelerate, b.btn_Break) = (switches[0], switches[1], switches[2], switches[3]);
        b.carController = car;
        var mouse = new MirroredMouse(ui.Host);

        // The first frame makes the press and five more hold it, so the flags have to last as long
        // as the finger and not just for one frame.
        mouse.Frame(At, true);
        mouse.Frames(At, true, 5);
        Assert.Equal(held, new[] { car.b_btn_Left, car.b_btn_Right, car.b_btn_Acce, car.b_btn_Break });
        mouse.Frame(At, false);
        // A new bool array is all false, so no flag may outlive the release.
        Assert.Equal(new bool[4], new[] { car.b_btn_Left, car.b_btn_Right, car.b_btn_Acce, car.b_btn_Break });
    }

    [Fact]
    public void Without_a_truck_of_its_own_it_takes_the_shared_one_and_follows_it_when_that_truck_is_gone()
    {
        var (ui, b, car) = Fixture();
        using var _ = ui;
        b.btn_Accelerate = true;
        var mouse = new MirroredMouse(ui.Host);

        // Neither set nor shared: a press does nothing.
        mouse.Frame(At, true);
        // This pair also shows that a press and a release with no truck at all do not throw.
        mouse.Frame(At, false);
        Assert.False(car.b_btn_Acce);

        b.grpInputs = new InitMobileInputs();
        b.grpInputs.F_InitMobileButtons(car.SceneObject);
        mouse.Frame(At, true);
        Assert.True(car.b_btn_Acce);
        // The press stores the shared truck in the button's own field, which is why the removal of
        // that truck matters below.
        Assert.Same(car, b.carController);
        mouse.Frame(At, false);

        var next = new SceneObject(ui.World, "Truck2", null).AddComponent<CarController>();
        // The button still refers to the first truck. It has to notice that this one is destroyed
        // and ask the shared inputs again, or the next press would go to a dead truck.
        SceneObject.Destroy(car.SceneObject);
        ui.Host.Step();
        b.grpInputs.F_InitMobileButtons(next.SceneObject);
        mouse.Frame(At, true);
        Assert.True(next.b_btn_Acce);
        mouse.Frame(At, false);
        Assert.False(next.b_btn_Acce);
    }

    [Fact]
    public void The_respawn_switch_asks_on_the_press_and_the_release_does_nothing()
    {
        var (ui, b, car) = Fixture();
        using var _ = ui;
        b.btn_Respawn = true;
        b.carController = car;
        var mouse = new MirroredMouse(ui.Host);
        mouse.Frame(At, true);
        Assert.True(car.b_RespawnMobile);
        // Cleared by hand, as the truck would do on respawning, so that a release which asked
        // again would show up.
        car.b_RespawnMobile = false;
        mouse.Frame(At, false);
        Assert.False(car.b_RespawnMobile);
    }

    [Fact]
    public void A_press_handler_reports_the_touch_down_once_and_nothing_on_release()
    {
        using var ui = new UiHarness();
        var handler = ui.Panel("pressMe", 100f, 100f, 100f, 100f).SceneObject.AddComponent<PressHandler>();
        int presses = 0;
        handler.OnPress.AddListener(() => presses++);
        var mouse = new MirroredMouse(ui.Host);
        mouse.Frame(At, true);
        Assert.Equal(1, presses);
        mouse.Frames(At, true, 5);
        mouse.Frame(At, false);
        // Moving away with the button up must not count either.
        mouse.Frame(new Vector2(600f, 500f), false);
        Assert.Equal(1, presses);

        // A finger with a non-zero id goes through the same handler as the mouse, and a new touch
        // counts as a new press.
        ui.Host.NextInput.Touches.Add(new Touch(2, At, TouchPhase.Began));
        ui.Host.Step();
        Assert.Equal(2, presses);
    }
}
