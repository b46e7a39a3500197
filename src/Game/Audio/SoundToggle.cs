/*
 * Ties a button's picture and caption to one of the sound manager's switches, chosen by the
 * object's name. Enabling binds to that switch, at once or from a coroutine that waits until the
 * manager exists, and disabling disposes the binding. A click flips the switch through the
 * manager, and both routes draw through Show.
 */
using System.Collections;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.Sequences;
using Truckline.Engine.UI;

namespace Truckline.Game.Audio;

/// <summary>
/// A sound switch button. Its object's name says what it switches: "SoundButton" the master
/// sound, "MusicButton" the music, "SfxButton" the effects.
/// </summary>
public sealed class SoundToggle : Component
{
    public Texture? onButton;
    public Texture? offButton;
    public Image? img;

    /// <summary>Shown beside or on the button when no pictures are set.</summary>
    public Text? label;

    private Coroutine? waiting;
    private Action<bool>? show;
    private IDisposable? binding;

    protected override void OnEnable()
    {
        img ??= GetComponent<Image>();
        if (SoundManagerKetra.instance == null)
        {
            // A wait left over from an earlier enable is stopped first, so two waits cannot both
            // bind and overwrite the one handle that OnDisable disposes.
            StopCoroutine(waiting);
            waiting = StartCoroutine(WaitForManager());
            return;
        }
        BindSwitch(SoundManagerKetra.instance);
    }

    private IEnumerator WaitForManager()
    {
        while (SoundManagerKetra.instance == null) yield return null;
        BindSwitch(SoundManagerKetra.instance);
    }

    // Bound while shown, so the picture follows the switch however it is changed.
    private void BindSwitch(SoundManagerKetra m)
    {
        var value = Name switch
        {
            "SoundButton" => m.soundOnValue,
            "MusicButton" => m.musicOnValue,
            "SfxButton" => m.sfxOnValue,
            _ => null,
        };
        // A name outside the three has no switch to follow, so it is drawn as off and nothing is
        // bound.
        if (value == null) { Show(false); return; }
        // The delegate is created once and reused by later enables.
        show ??= Show;
        binding = value.Bind(show);
    }

    protected override void OnDisable()
    {
        binding?.Dispose();
        binding = null;
    }

    private bool IsOn()
    {
        var m = SoundManagerKetra.instance;
        if (m == null) return false;
        return Name switch
        {
            ButtonNames.Sound => m.soundOn,
            ButtonNames.Music => m.musicOn,
            ButtonNames.Sfx => m.sfxOn,
            _ => false,
        };
    }

    public void OnClickBtn()
    {
        var m = SoundManagerKetra.instance;
        if (m == null) return;
        bool was = IsOn();
        switch (Name)
        {
            case ButtonNames.Sound: m.SoundToggle(); break;
            case ButtonNames.Music: m.MusicToggle(); break;
            case ButtonNames.Sfx: m.SfxToggle(); break;
            default: Show(true); return;
        }
        // The new state is inferred from the one read before the toggle: was true draws "Off".
        Show(!was);
    }

    private void Show(bool on)
    {
        // A state without a picture keeps the current texture.
        if (img != null && (on ? onButton : offButton) is { } tex) img.Texture = tex;
        if (label != null) label.Value = on ? "On" : "Off";
    }
}
