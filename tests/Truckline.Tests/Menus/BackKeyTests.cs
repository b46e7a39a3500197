/*
 * Presses the back key in a headless menu and checks where it leads, using Esc and button 1 of the
 * first pad in turn. Each test starts a MenuHarness, opens a screen or card through the controller
 * or by clicking, calls Back, and then reads the current screen, the visible toast and the world's
 * quit request. The waits of 0.6 seconds let a screen change finish before the next step; the test
 * of a leaving screen omits that wait on purpose.
 */
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Game.Controls;
using Truckline.Game.Flow;
using Truckline.Game.Ui;

namespace Truckline.Tests.Menus;

/// <summary>Esc and the pad's B go back on the menus; only the title warns and then quits.</summary>
[Collection(MenuCollection.Name)]
public sealed class BackKeyTests
{
    /// <summary>One press of the back key (Esc, or B on the first pad) and a frame after it.</summary>
    internal static void Back(HeadlessHost host, KeyCode key)
    {
        // Only Escape takes the keyboard path. Every other key is turned into a pad button index
        // by subtraction, JoystickButton1 giving index 1, so callers must pass Escape or a
        // joystick button.
        if (key == KeyCode.Escape)
        {
            host.Tap(KeyCode.Escape);
        }
        else
        {
            var pad = host.NextInput.Gamepads[0];
            pad.Connected = true;
            pad.Held[key - KeyCode.JoystickButton0] = true;
            host.Step();
            pad.Held[key - KeyCode.JoystickButton0] = false;
        }
        // A frame with the key up, so that two calls in a row count as two presses and not as one
        // long hold.
        host.Step();
    }

    [Theory]
    [InlineData(KeyCode.Escape, "toInstructionScreenButton", "InstructionScreen", "TitleScreen")]
    [InlineData(KeyCode.Escape, "toLevelScreenButton", "LevelScreen", "TitleScreen")]
    [InlineData(KeyCode.Escape, "toGarageScreenButton", "GarageScreen", "TitleScreen")]
    [InlineData(KeyCode.Escape, "toUpgradeScreenButton", "UpgradeScreen", "GarageScreen")]
    [InlineData(KeyCode.JoystickButton1, "toInstructionScreenButton", "InstructionScreen", "TitleScreen")]
    [InlineData(KeyCode.JoystickButton1, "toLevelScreenButton", "LevelScreen", "TitleScreen")]
    [InlineData(KeyCode.JoystickButton1, "toGarageScreenButton", "GarageScreen", "TitleScreen")]
    [InlineData(KeyCode.JoystickButton1, "toUpgradeScreenButton", "UpgradeScreen", "GarageScreen")]
    public void The_back_key_on_a_menu_screen_goes_where_its_Back_button_goes_with_one_click(KeyCode key, string open, string screen, string back)
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        // The upgrade screen is expected to lead back to the garage, so the garage is opened
        // first.
        if (open == "toUpgradeScreenButton")
        {
            h.Gc.OnClickBtnName("toGarageScreenButton");
            h.Host.RunSeconds(0.6f);
        }
        h.Gc.OnClickBtnName(open);
        h.Host.RunSeconds(0.6f);
        Assert.Equal(screen, h.Gc.currentScreen?.Name);
        // Only sound objects that are still alive are counted, so the count is taken right before
        // the press and the check below is for exactly one more.
        int sounds = h.SoundsPlaying;

        Back(h.Host, key);

        Assert.Equal(back, h.Gc.currentScreen?.Name);
        Assert.Equal(sounds + 1, h.SoundsPlaying);
        // Away from the title, a press must neither show the exit warning nor ask to quit.
        Assert.Null(Toast.Visible);
        Assert.False(h.World.QuitRequested);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    public void Twice_on_the_title_warns_then_quits_and_the_garage_never_arms_the_exit(KeyCode key)
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        h.Gc.OnClickBtnName("toGarageScreenButton");
        h.Host.RunSeconds(0.6f);

        Back(h.Host, key);
        Assert.Equal("TitleScreen", h.Gc.currentScreen?.Name);
        // The press that left the garage must not count as the first of the two that quit.
        Assert.Null(Toast.Visible);

        // Follows without a wait, so the title must take the key as soon as it is the current
        // screen.
        Back(h.Host, key);
        Assert.Equal(GameController.ExitToast, Toast.Visible);
        Assert.False(h.World.QuitRequested);
        Back(h.Host, key);
        Assert.True(h.World.QuitRequested);
    }

    [Fact]
    public void A_screen_on_its_way_out_does_not_take_the_back_key()
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        h.Gc.OnClickBtnName("toGarageScreenButton");
        h.Host.RunSeconds(0.6f);
        var garage = h.Component<GarageScreen>("GarageScreen");
        h.Gc.OnClickBtnName("toLevelScreenButton");
        // A single frame, so the garage is no longer the current screen but has not had time to
        // finish leaving.
        h.Host.Step();

        // False means that the garage did not act on the key, and the level screen stays current
        // as a result.
        Assert.False(garage.Back());
        Assert.Equal("LevelScreen", h.Gc.currentScreen?.Name);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    public void On_the_settings_card_the_back_key_leaves_the_controls_page_then_closes_the_card(KeyCode key)
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        h.Click(SceneObject.Find("SettingsButton")!);
        var panel = SceneObject.FindObjectOfType<SettingsPanel>()!;
        h.Click(SceneObject.Find("ControlsButton")!);
        Assert.True(panel.controlsPage!.SceneObject.ActiveSelf);

        Back(h.Host, key);
        // The first press only swaps the controls page for the main page inside the card, which
        // stays open.
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(panel.controlsPage.SceneObject.ActiveSelf);
        Assert.True(panel.mainPage!.ActiveSelf);

        Back(h.Host, key);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal("TitleScreen", h.Gc.currentScreen?.Name);
        // The card lies over the title, so this shows that the press that closed it did not also
        // reach the title and arm the exit.
        Assert.Null(Toast.Visible);
        Assert.False(h.World.QuitRequested);
    }

    [Fact]
    public void Esc_during_a_rebind_cancels_it_and_goes_nowhere_and_the_pads_B_becomes_the_binding()
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        h.Click(SceneObject.Find("SettingsButton")!);
        var panel = SceneObject.FindObjectOfType<SettingsPanel>()!;
        h.Click(SceneObject.Find("ControlsButton")!);
        var page = panel.controlsPage!;
        var player = InputManager.instance!.listOfInputs[0];

        h.Click(SceneObject.Find("Key5")!);
        // waitingKey and waitingPad hold the index of the binding being changed, or -1 when none
        // is.
        Assert.Equal(5, page.waitingKey);
        Back(h.Host, KeyCode.Escape);
        Assert.Equal(-1, page.waitingKey);
        // Slot 5 still holds R, so Esc ended the wait without being stored as the new key.
        Assert.Equal(KeyCode.R, player.Desktop[5]);
        Assert.True(page.SceneObject.ActiveSelf);
        Assert.True(panel.SceneObject.ActiveSelf);

        h.Click(SceneObject.Find("Pad5")!);
        Assert.Equal(5, page.waitingPad);
        Back(h.Host, KeyCode.JoystickButton1);
        Assert.Equal(-1, page.waitingPad);
        // While the page waits for a pad button, B is an answer and not a step back: it is stored
        // with its pad and button number, and the page stays open.
        Assert.Equal("Joystick1Button1", player.Gamepad[5]);
        Assert.True(page.SceneObject.ActiveSelf);

        // The frame that answers a wait still counts as capturing, whichever of the page and the
        // game controller hears the key first.
        page.BeginKey(5);
        h.Host.Step();
        // Calling Rebind directly plays the case in which the page hears the key first. capturing
        // must stay true until the next frame, or the controller could take the same key as a step
        // back.
        page.Rebind(5, KeyCode.T);
        Assert.True(page.capturing);
        h.Host.Step();
        Assert.False(page.capturing);

        // With the capture over, Esc is a step back again and leaves the controls page only.
        Back(h.Host, KeyCode.Escape);
        Assert.False(page.SceneObject.ActiveSelf);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Null(Toast.Visible);
    }
}
