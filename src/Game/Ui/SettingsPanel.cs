using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Audio;

namespace Truckline.Game.Ui;

/// <summary>
/// The settings card on the title screen: the sound, music and effects switches, the music and
/// effects volumes, the quality button, and the way to the controls page. Volumes are stored
/// when the card closes, not on every step of a slider.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Slider? musicSlider;
    public Slider? sfxSlider;
    public SceneObject? mainPage;
    public ControlsPage? controlsPage;
    public Selectable? firstSelected;

    /// <summary>The main page's Done, which the back key presses.</summary>
    public Button? backButton;

    private Action<float>? showMusic, showSfx;
    private IDisposable? musicBinding, sfxBinding;

    protected override void OnEnable()
    {
        var m = SoundManagerKetra.instance;
        if (m != null)
        {
            // Bound while the card is open: a volume changed elsewhere moves its slider too.
            showMusic ??= v => musicSlider?.SetValueWithoutNotify(v);
            showSfx ??= v => sfxSlider?.SetValueWithoutNotify(v);
            musicBinding = m.musicVolumeValue.Bind(showMusic);
            sfxBinding = m.sfxVolumeValue.Bind(showSfx);
        }
        else
        {
            musicSlider?.SetValueWithoutNotify(1f);
            sfxSlider?.SetValueWithoutNotify(1f);
        }
        ShowMain();
    }

    protected override void OnDisable()
    {
        musicBinding?.Dispose();
        sfxBinding?.Dispose();
        musicBinding = sfxBinding = null;
    }

    public void SetMusicVolume(float v) => SoundManagerKetra.instance?.SetMusicVolume(v);
    public void SetSFXVolume(float v) => SoundManagerKetra.instance?.SetSFXVolume(v);

    public void Open()
    {
        SceneObject.SetActive(true);
        firstSelected?.Select();
    }

    public void Close()
    {
        SoundManagerKetra.instance?.SaveProgress();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The back key while the card is open: the controls page goes back to the main page, the
    /// main page closes the card. A key being rebound keeps it: the page cancels the wait itself.
    /// The card is over the title, so the key never reaches the title's exit toast.
    /// </summary>
    public bool Back()
    {
        if (!IsActiveAndEnabled) return false;
        if (controlsPage != null && controlsPage.IsActiveAndEnabled)
        {
            if (!controlsPage.capturing) SlidingScreen.PressBack(controlsPage.backButton);
            return true;
        }
        SlidingScreen.PressBack(backButton);
        return true;
    }

    public void ShowControls()
    {
        mainPage?.SetActive(false);
        controlsPage?.SceneObject.SetActive(true);
        controlsPage?.Refresh();
    }

    public void ShowMain()
    {
        controlsPage?.SceneObject.SetActive(false);
        mainPage?.SetActive(true);
    }
}
