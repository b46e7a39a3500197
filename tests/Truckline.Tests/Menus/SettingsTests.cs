/*
 * Exercises the settings card from its controls down to the mixer, the stored preferences and the
 * key bindings. Open brings up the card in a running menu; the tests then move sliders, click
 * buttons or tap keys and compare the labels with the state behind them. Volumes are stored when
 * the card closes, whereas a new key binding is already stored while the card is open. Sound and
 * input are reached through static instances, so a harness must exist before they are read.
 */
using Truckline.Engine.Input;
using Truckline.Engine.Storage;
using Truckline.Engine.UI;
using Truckline.Game.Audio;
using Truckline.Game.Controls;
using Truckline.Game.Ui;

namespace Truckline.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// Runs the menu for 0.6 s before clicking, then returns the panel only after checking that it
    /// is active, so a failure to open shows up here and not in a later assertion.
    /// </summary>
    private static SettingsPanel Open(MenuHarness h)
    {
        h.Host.RunSeconds(0.6f);
        h.Click(SceneObject.Find("SettingsButton")!);
        var panel = SceneObject.FindObjectOfType<SettingsPanel>()!;
        Assert.True(panel.SceneObject.ActiveSelf);
        return panel;
    }

    [Fact]
    public void Volumes_move_the_mixer_and_are_stored_when_the_card_closes()
    {
        using var h = new MenuHarness();
        var panel = Open(h);
        var sound = SoundManagerKetra.instance!;
        panel.musicSlider!.Value = 0.5f;
        panel.sfxSlider!.Value = 0f;
        Assert.True(sound.audioMixer!.GetFloat("musicVol", out float music));
        // The slider maps to the mixer as 35 * value - 35, so 0.5 gives -17.5. Zero is a case of
        // its own: it gives -80, not the -35 of the formula.
        Assert.Equal(-17.5f, music, 3);
        Assert.True(sound.audioMixer.GetFloat("sfxVol", out float sfx));
        Assert.Equal(-80f, sfx);
        // Moving a slider changes the mixer only; the key must not exist until the card is closed.
        Assert.False(h.World.Prefs.HasKey(SoundManagerKetra.MusicVolumeKey));

        h.Click(SceneObject.Find("CloseSettingsButton")!);
        Assert.False(panel.SceneObject.ActiveSelf);
        // Volumes are stored as whole percentages, so 0.5 becomes 50.
        Assert.Equal(50, h.World.Prefs.GetInt(SoundManagerKetra.MusicVolumeKey));
        Assert.Equal(0, h.World.Prefs.GetInt(SoundManagerKetra.SfxVolumeKey));
    }

    [Fact]
    public void Stored_volumes_come_back_at_the_next_start()
    {
        var store = new PreferenceStore();
        store.SetInt(SoundManagerKetra.MusicVolumeKey, 30);
        // Out of range on purpose: 140 percent must come back as a volume of 1, while the 30 above
        // comes back as 0.3 and puts the mixer at -24.5.
        store.SetInt(SoundManagerKetra.SfxVolumeKey, 140);
        using var h = new MenuHarness(prefs: store);
        var sound = SoundManagerKetra.instance!;
        Assert.Equal(0.3f, sound.MusicVolume, 3);
        Assert.Equal(1f, sound.SfxVolume);
        Assert.True(sound.audioMixer!.GetFloat("musicVol", out float music));
        Assert.Equal(35f * 0.3f - 35f, music, 3);
    }

    [Fact]
    public void The_quality_button_cycles_through_the_levels_and_ignores_a_quick_second_click()
    {
        using var h = new MenuHarness();
        Open(h);
        var button = SceneObject.Find("QualityButton")!;
        var toggle = button.GetComponent<QualityToggle>()!;
        Assert.Equal("H", toggle.qualityTxt!.Value);
        h.Click(button);
        Assert.Equal(("L", 0), (toggle.qualityTxt.Value, h.Gc.quality));
        // No time is run since the last click, so this one must change nothing. After 0.6 s the
        // next click moves on from L to M.
        h.Click(button);
        Assert.Equal("L", toggle.qualityTxt.Value);
        h.Host.RunSeconds(0.6f);
        h.Click(button);
        Assert.Equal(("M", 1), (toggle.qualityTxt.Value, h.Gc.quality));
    }

    [Fact]
    public void While_open_the_card_shows_each_change_of_its_settings_at_once_and_when_closed_it_lets_go()
    {
        using var h = new MenuHarness();
        var sound = SoundManagerKetra.instance!;
        // Functions rather than numbers, so that the same three listener counts can be read again
        // after opening and after closing.
        var bound = new Func<int>[] { () => sound.soundOnValue.ListenerCount, () => sound.musicVolumeValue.ListenerCount, () => h.Gc.qualityValue.ListenerCount };
        // Taken before the card opens, since the values may have other listeners; the card must
        // add exactly one to each and take it away again.
        var closed = bound.Select(c => c()).ToArray();
        var panel = Open(h);
        Assert.Equal(closed.Select(n => n + 1), bound.Select(c => c()));
        var soundLabel = SceneObject.Find("SoundButton")!.GetComponent<SoundToggle>()!.label!;
        var letter = SceneObject.Find("QualityButton")!.GetComponent<QualityToggle>()!.qualityTxt!;
        Assert.Equal(("On", "H"), (soundLabel.Value, letter.Value));

        // Changed from elsewhere than the card's own controls: a key, a stored setting, a test.
        sound.SoundToggle();
        sound.SetMusicVolume(0.3f);
        h.Gc.QualityToggle(1);
        Assert.Equal(("Off", "M"), (soundLabel.Value, letter.Value));
        Assert.Equal(0.3f, panel.musicSlider!.Value);

        h.Click(SceneObject.Find("CloseSettingsButton")!);
        Assert.Equal(closed, bound.Select(c => c()));
        // The sound setting changes again, but the closed card's label has to keep its old text,
        // which shows that the listener is really gone.
        sound.SoundToggle();
        Assert.Equal("Off", soundLabel.Value);
    }

    [Fact]
    public void A_pressed_key_rebinds_the_action_and_a_key_in_use_swaps_with_it()
    {
        using var h = new MenuHarness();
        var panel = Open(h);
        h.Click(SceneObject.Find("ControlsButton")!);
        var page = panel.controlsPage!;
        var player = InputManager.instance!.listOfInputs[0];

        h.Click(SceneObject.Find("Key2")!);
        Assert.Equal(2, page.waitingKey);
        // Navigation events are off while the page waits for a key, so that the pressed key is
        // taken as a binding and doesn't also move the menu selection.
        Assert.False(EventSystem.Current.SendNavigationEvents);
        h.Host.Tap(KeyCode.W);
        h.Host.Step();
        Assert.Equal(KeyCode.W, player.Desktop[2]);
        Assert.Equal("W", page.keyTexts[2]!.Value);
        Assert.Equal("W", h.World.Prefs.GetString("PP_1_Desktop_2"));
        Assert.True(EventSystem.Current.SendNavigationEvents);

        // Read before the swap: action 2 holds W by now, so giving W to action 3 must hand this
        // old key to action 2 and leave no key bound twice.
        var brake = player.Desktop[3];
        h.Click(SceneObject.Find("Key3")!);
        h.Host.Tap(KeyCode.W);
        h.Host.Step();
        Assert.Equal(KeyCode.W, player.Desktop[3]);
        Assert.Equal(brake, player.Desktop[2]);

        h.Click(SceneObject.Find("Key4")!);
        // Escape ends the waiting without being bound: waitingKey returns to -1 and action 4 keeps
        // P.
        h.Host.Tap(KeyCode.Escape);
        h.Host.Step();
        Assert.Equal(-1, page.waitingKey);
        Assert.Equal(KeyCode.P, player.Desktop[4]);
    }
}
