/*
 * Checks that held, slid, tapped and simultaneous pointers give the truck the right input flags
 * frame by frame. The mouse tests send a position and a button state through MirroredMouse, while
 * the finger tests edit the host's NextInput.Touches list and call Step themselves. That list
 * keeps its entries between steps, so a test has to move each touch on to its next phase and take
 * it out once it has ended. Flags are read after the step that should have changed them.
 */
using System.Numerics;
using Truckline.Engine.Input;
using Truckline.Game.Ui;
using Truckline.Game.Vehicle;
using Truckline.Tests.Menus;
using Truckline.Tests.UI;

namespace Truckline.Tests.Hud;

/// <summary>The mobile controls driven by the mouse as the desktop reports it and by several fingers at once.</summary>
[Collection(MenuCollection.Name)]
public sealed class TouchPointerTests
{
    /// <summary>
    /// The nitro row needs both flags, so a nitro hold fails on the first frame in which either one
    /// drops.
    /// </summary>
    public static TheoryData<string, Func<CarController, bool>> Held => new()
    {
        { "accelButton", c => c.b_btn_Acce },
        { "brakeButton", c => c.b_btn_Break },
        { "leftButton", c => c.b_btn_Left },
        { "rightButton", c => c.b_btn_Right },
        { "nitroButton", c => c.b_btn_nitro && c.b_btn_Acce },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void A_mouse_held_on_a_button_holds_its_control_every_frame_until_it_is_let_go(string button, Func<CarController, bool> flag)
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        var mouse = new MirroredMouse(h.Host);
        var at = h.ScreenCentre(button);
        // The mouse rests on the button before it is pressed, as a player's does.
        mouse.Frames(at, false, 3);
        // The flag is read after each of the 60 frames and not just at the end, so a press that
        // flickers off and on again is caught, and the message gives its frame.
        for (int i = 0; i < 60; i++)
        {
            mouse.Frame(at, true);
            Assert.True(flag(car), $"released in frame {i} of the hold");
        }
        mouse.Frame(at, false);
        Assert.False(flag(car));
        mouse.Frames(at, false, 3);
        Assert.False(flag(car));
    }

    [Fact]
    public void The_mouse_slides_from_the_accelerator_onto_the_brake_and_lets_go_outside_with_both_released()
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        var controls = h.Hud.mobileControls!;
        var mouse = new MirroredMouse(h.Host);
        var gas = h.ScreenCentre("accelButton");
        var brake = h.ScreenCentre("brakeButton");
        var outside = new Vector2(640f, 300f);

        mouse.Frame(gas, false);
        mouse.Frames(gas, true, 5);
        Assert.True(car.b_btn_Acce);
        // The button stays down while the position jumps, so this is a slide and not a second
        // press.
        mouse.Frames(brake, true, 5);
        Assert.False(car.b_btn_Acce);
        Assert.True(car.b_btn_Break);
        Assert.Equal(controls.selected, h.Child("brakeButton").GetComponent<TouchButton>()!.image!.Color);
        mouse.Frames(outside, true, 2);
        Assert.False(car.b_btn_Break);
        mouse.Frame(outside, false);
        // The mouse is back over the accelerator with its button up, which must count as hovering
        // and leave both pedals released.
        mouse.Frames(gas, false, 2);
        Assert.False(car.b_btn_Acce || car.b_btn_Break);
        Assert.Equal(controls.normal, h.Child("accelButton").GetComponent<TouchButton>()!.image!.Color);
        Assert.Equal(controls.normal, h.Child("brakeButton").GetComponent<TouchButton>()!.image!.Color);
    }

    [Fact]
    public void Two_fingers_hold_the_accelerator_and_left_at_once_and_lift_one_at_a_time()
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        var touches = h.Host.NextInput.Touches;
        var gas = h.ScreenCentre("accelButton");
        var left = h.ScreenCentre("leftButton");

        touches.Add(new Touch(1, gas, TouchPhase.Began));
        h.Host.Step();
        // The with expression makes a changed copy, so it has to be stored back in the list.
        // Without this the first finger would report Began again in the second frame.
        touches[0] = touches[0] with { Phase = TouchPhase.Stationary };
        touches.Add(new Touch(2, left, TouchPhase.Began));
        h.Host.Step();
        touches[1] = touches[1] with { Phase = TouchPhase.Stationary };
        for (int i = 0; i < 30; i++)
        {
            h.Host.Step();
            Assert.True(car.b_btn_Acce && car.b_btn_Left);
        }

        touches[1] = touches[1] with { Phase = TouchPhase.Ended };
        h.Host.Step();
        // The lifted finger leaves the list only after the step that delivered its Ended phase.
        // Removed sooner, the lift would never be seen; left in, it would be reported again.
        // Finger 1 keeps index 0 either way.
        touches.RemoveAt(1);
        Assert.False(car.b_btn_Left);
        Assert.True(car.b_btn_Acce);
        h.Host.Step();
        Assert.True(car.b_btn_Acce);

        touches[0] = touches[0] with { Phase = TouchPhase.Ended };
        h.Host.Step();
        touches.Clear();
        Assert.False(car.b_btn_Acce || car.b_btn_Left);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_presses_for_one_frame_and_a_lone_lifted_finger_still_respawns()
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        var mouse = new MirroredMouse(h.Host);
        var gas = h.ScreenCentre("accelButton");
        mouse.Frame(gas, false);
        // The button is already up when this frame is over, yet the press has to show for this one
        // frame and be gone after the next.
        mouse.Frame(gas, false, tap: true);
        Assert.True(car.b_btn_Acce);
        mouse.Frame(gas, false);
        Assert.False(car.b_btn_Acce);

        // Mouse mirroring is switched off so that the touch added by hand is the only one in the
        // frame.
        h.Host.NextInput.TouchesFromMouse = false;
        // Finger 5 arrives as Ended with no Began before it, and the respawn must still be
        // requested.
        h.Host.NextInput.Touches.Add(new Touch(5, h.ScreenCentre(TouchControls.RespawnButton), TouchPhase.Ended));
        h.Host.Step();
        h.Host.NextInput.Touches.Clear();
        Assert.True(car.b_RespawnMobile);
    }
}
