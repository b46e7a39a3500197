/*
 * Sends simulated touches to the on-screen driving controls and checks which input flags they set
 * on the truck. A test takes a harness and a CarController from HudHarness.MobileRace, finds a
 * button's screen centre by name, sends touch phases there with h.Touch and reads the flags
 * straight afterwards. Button colours are compared with the controls' own selected and normal
 * values, so the tests don't depend on particular colours. The closing tests check which controls
 * and nitro gauges show on the desktop and on mobile.
 */
using System.Numerics;
using Truckline.Engine.Input;
using Truckline.Tests.Menus;
using Truckline.Game.Ui;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Hud;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these don't overlap with other
/// classes that carry the same collection name.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class TouchControlTests
{
    private static Color ColourOf(HudHarness h, string button) => h.Child(button).GetComponent<TouchButton>()!.image!.Color;

    [Fact]
    public void A_touch_on_the_accelerator_reaches_the_truck_as_a_press_and_then_a_release()
    {
        var (h, car) = HudHarness.MobileRace();
        // A variable made by deconstruction can't carry a using itself, so this second local owns
        // the harness and disposes it even when an assertion throws.
        using var _ = h;
        var controls = h.Hud.mobileControls!;
        Assert.True(controls.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, controls.holder!.AnchoredPosition);

        var at = h.ScreenCentre("accelButton");
        h.Touch(at, TouchPhase.Began);
        Assert.True(car.b_btn_Acce);
        Assert.Equal(controls.selected, ColourOf(h, "accelButton"));
        // A resting finger sends no new press, so the flag has to survive this phase and drop only
        // at Ended.
        h.Touch(at, TouchPhase.Stationary);
        Assert.True(car.b_btn_Acce);
        h.Touch(at, TouchPhase.Ended);
        Assert.False(car.b_btn_Acce);
        Assert.Equal(controls.normal, ColourOf(h, "accelButton"));
    }

    /// <summary>
    /// Pairs a button with the flag it must hold. The nitro row asks for two flags at once, because
    /// pressing nitro must also press the accelerator.
    /// </summary>
    public static TheoryData<string, Func<CarController, bool>> Buttons => new()
    {
        { "brakeButton", c => c.b_btn_Break },
        { "leftButton", c => c.b_btn_Left },
        { "rightButton", c => c.b_btn_Right },
        { "nitroButton", c => c.b_btn_nitro && c.b_btn_Acce },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_driving_button_holds_its_control_while_touched(string button, Func<CarController, bool> flag)
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        var at = h.ScreenCentre(button);
        h.Touch(at, TouchPhase.Began);
        Assert.True(flag(car));
        h.Touch(at, TouchPhase.Ended);
        Assert.False(flag(car));
    }

    [Fact]
    public void Sliding_from_the_accelerator_onto_the_brake_swaps_the_pedals_and_their_colours()
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        var controls = h.Hud.mobileControls!;
        h.Touch(h.ScreenCentre("accelButton"), TouchPhase.Began);
        // The same touch moves on with no Ended in between, so the accelerator has to be released
        // by the finger leaving it.
        h.Touch(h.ScreenCentre("brakeButton"), TouchPhase.Moved);
        Assert.False(car.b_btn_Acce);
        Assert.True(car.b_btn_Break);
        Assert.Equal(controls.normal, ColourOf(h, "accelButton"));
        Assert.Equal(controls.selected, ColourOf(h, "brakeButton"));
        h.Touch(h.ScreenCentre("brakeButton"), TouchPhase.Ended);
        Assert.False(car.b_btn_Break);
        Assert.Equal(controls.normal, ColourOf(h, "brakeButton"));
    }

    [Fact]
    public void Sliding_onto_a_pedal_from_elsewhere_presses_nothing_and_lifting_off_a_button_releases_it()
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        // Must stay a point that no button covers, or both halves of this test lose their meaning.
        var empty = new Vector2(640f, 400f);
        h.Touch(empty, TouchPhase.Began);
        h.Touch(h.ScreenCentre("brakeButton"), TouchPhase.Moved);
        Assert.False(car.b_btn_Break);
        // Ends the first touch, so that the Began below starts a fresh one that is allowed to
        // press.
        h.Touch(h.ScreenCentre("brakeButton"), TouchPhase.Ended);

        h.Touch(h.ScreenCentre("accelButton"), TouchPhase.Began);
        h.Touch(empty, TouchPhase.Moved);
        Assert.False(car.b_btn_Acce);
        h.Touch(empty, TouchPhase.Ended);
        Assert.False(car.b_btn_Acce || car.b_btn_Break);
    }

    [Fact]
    public void Hiding_the_controls_with_a_finger_down_lets_go_of_the_truck()
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        h.Touch(h.ScreenCentre("leftButton"), TouchPhase.Began);
        Assert.True(car.b_btn_Left);
        // No Ended is sent here, so hiding alone has to clear the flag; otherwise the truck would
        // go on steering with no button left to release.
        h.Hud.HideControls();
        Assert.False(car.b_btn_Left);
        Assert.False(h.Hud.mobileControls!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_respawn_button_asks_the_truck_for_a_respawn()
    {
        var (h, car) = HudHarness.MobileRace();
        using var _ = h;
        h.Touch(h.ScreenCentre(TouchControls.RespawnButton), TouchPhase.Began);
        Assert.True(car.b_RespawnMobile);
        h.Touch(h.ScreenCentre(TouchControls.RespawnButton), TouchPhase.Ended);
    }

    [Fact]
    public void On_the_desktop_the_controls_stay_hidden_and_the_desktop_gauge_shows()
    {
        using var h = new HudHarness(mobile: false);
        var hud = h.ShowHud();
        // Asks for the controls outright, so it's the desktop setting that keeps them hidden and
        // not the lack of a request.
        hud.ShowControls();
        h.Host.Step();
        Assert.False(hud.mobileControls!.SceneObject.ActiveSelf);
        Assert.True(hud.desktopNitro!.ActiveSelf);
    }

    [Fact]
    public void On_mobile_the_controls_go_when_the_hud_goes_and_the_desktop_gauge_is_hidden()
    {
        var (h, _) = HudHarness.MobileRace();
        using var __ = h;
        Assert.False(h.Hud.desktopNitro!.ActiveSelf);
        Assert.True(h.Hud.nitroBarsM[0]!.IsActiveAndEnabled);
        h.HideHud();
        Assert.False(h.Hud.mobileControls!.SceneObject.ActiveSelf);
    }
}
