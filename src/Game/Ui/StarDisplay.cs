using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Audio;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>
/// The win screen's three stars. It answers the triggers "star0" to "star3": the earned stars
/// light up one after another, each landing with a little overshoot and the coin chime, while
/// the others stay as dark slots. Runs on real time.
/// </summary>
public sealed class StarDisplay : Component
{
    public Image?[] stars = new Image?[3];
    public Color colorOn = MenuTheme.StarOn;
    public Color colorOff = MenuTheme.StarOff;
    public float interval = 0.3f;
    public float popTime = 0.45f;

    /// <summary>The trigger set last, or null before the first one.</summary>
    public string? trigger { get; private set; }

    public int earned { get; private set; }

    private float clock;
    private int landed;
    private bool playing;

    protected override void OnEnable() => ShowSlots();

    public void ResetTrigger()
    {
        trigger = null;
        ShowSlots();
    }

    public void SetTrigger(string name)
    {
        if (name.Length != 5 || !name.StartsWith("star", StringComparison.Ordinal)) return;
        int n = name[4] - '0';
        if (n < 0 || n > 3) return;
        trigger = name;
        earned = Math.Min(n, stars.Length);
        ShowSlots();
        clock = 0f;
        playing = earned > 0;
    }

    private void ShowSlots()
    {
        playing = false;
        landed = 0;
        foreach (var s in stars)
        {
            if (s == null) continue;
            s.Color = colorOff;
            s.Transform.LocalScale = Vector3.One;
        }
    }

    protected override void Update()
    {
        if (!playing) return;
        clock += Time.unscaledDeltaTime;
        bool busy = false;
        for (int i = 0; i < earned; i++)
        {
            var s = stars[i];
            float local = clock - i * interval;
            if (local < 0f) { busy = true; continue; }
            if (s == null) continue;
            float k = MathF.Min(local / popTime, 1f);
            if (k < 1f) busy = true;
            s.Color = colorOn;
            // Grows from nothing past full size and settles: the back curve gives the overshoot.
            float scale = Easing.Evaluate(Ease.OutBack, k);
            s.Transform.LocalScale = new Vector3(scale, scale, 1f);
            if (i >= landed && k >= 0.6f)
            {
                landed = i + 1;
                Chime(i);
            }
        }
        playing = busy;
    }

    /// <summary>The star's own sound when the screen carries them, else the coin chime.</summary>
    private void Chime(int star)
    {
        var events = GetComponent<StarSoundEvent>();
        if (events != null)
        {
            if (star == 0) events.PlaySound();
            else if (star == 1) events.PlaySound2();
            else events.PlaySound3();
            return;
        }
        var gc = GameController.instance;
        AudioClip? coin = gc != null && gc.sounds.Count > 1 ? gc.sounds[1] : null;
        if (coin != null) SoundManagerKetra.instance?.PlaySound(coin, 0.8f, Vector3.Zero);
    }
}
