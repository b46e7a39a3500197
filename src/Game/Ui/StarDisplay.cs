using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.UI;
using Truckline.Game.Audio;
using Truckline.Game.Flow;
using Truckline.Game.Util;

namespace Truckline.Game.Ui;

/// <summary>
/// The win screen's three stars. It answers the triggers "star0" to "star3": the earned stars
/// light up one after another, each popping in with its own <see cref="SimpleScale"/> (grown
/// from nothing past full size, then settling) and the coin chime at the top of the pop, while
/// the others stay as dark slots. Runs on real time, pops included, so the stars still come in
/// while the game's clock stands still.
/// </summary>
public sealed class StarDisplay : Component
{
    public Image?[] stars = new Image?[3];

    /// <summary>Each star's pop; a star without one is given a pop along <see cref="PopCurve"/> on its own object.</summary>
    public SimpleScale?[] pops = new SimpleScale?[3];

    public Color colorOn = MenuTheme.StarOn;
    public Color colorOff = MenuTheme.StarOff;
    public float interval = 0.3f;

    /// <summary>Where in its pop a star is at its largest, and chimes.</summary>
    public const float PopPeak = 0.58f;

    /// <summary>The grow-with-overshoot shape of a pop: from 0 up to 1.1 at <see cref="PopPeak"/>, back to 1.</summary>
    public static readonly ResponseCurve PopCurve = BackOut();

    /// <summary>The trigger set last, or null before the first one.</summary>
    public string? trigger { get; private set; }

    public int earned { get; private set; }

    private float clock;
    private int launched;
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
        launched = 0;
        landed = 0;
        for (int i = 0; i < stars.Length; i++)
        {
            var s = stars[i];
            if (s == null) continue;
            var pop = PopOf(i);
            if (pop != null)
            {
                pop.startAnimation = false;
                pop.tmpTime = 0f;
            }
            s.Color = colorOff;
            s.Transform.LocalScale = Vector3.One;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!playing) return;
        clock += Time.unscaledDeltaTime;
        while (launched < earned && clock >= launched * interval) Launch(launched++);
        while (landed < launched && Landed(landed))
        {
            if (stars[landed] != null) Chime(landed);
            landed++;
        }
        playing = landed < earned;
    }

    private void Launch(int star)
    {
        var s = stars[star];
        var pop = PopOf(star);
        if (s == null || pop == null) return;
        s.Color = colorOn;
        pop.rectTransform = s.RectTransform;
        pop.ignoreTimeScale = true;
        // A pop that ran before stays at its end: it starts over from nothing.
        pop.tmpTime = 0f;
        s.Transform.LocalScale = pop.ScaleAt(0f);
        pop.startAnimation = true;
    }

    private bool Landed(int star)
    {
        var pop = PopOf(star);
        return pop == null || pop.tmpTime >= PopPeak || !pop.startAnimation;
    }

    private SimpleScale? PopOf(int star)
    {
        var pop = star < pops.Length ? pops[star] : null;
        if (pop != null && !pop.IsDestroyed) return pop;
        var s = stars[star];
        if (s == null) return null;
        pop = s.GetComponent<SimpleScale>() ?? s.SceneObject.AddComponent<SimpleScale>();
        pop.curveX ??= PopCurve;
        pop.curveY ??= PopCurve;
        if (star < pops.Length) pops[star] = pop;
        return pop;
    }

    /// <summary>The back ease-out a star used to pop with, laid down as curve keys with its exact slopes.</summary>
    private static ResponseCurve BackOut()
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        ReadOnlySpan<float> at = [0f, 0.2f, 0.4f, PopPeak, 0.8f, 1f];
        var keys = new CurveKey[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            float u = at[i] - 1f;
            float value = 1f + c3 * u * u * u + c1 * u * u;
            float slope = 3f * c3 * u * u + 2f * c1 * u;
            keys[i] = new CurveKey(at[i], i == 0 ? 0f : i == at.Length - 1 ? 1f : value, slope, slope);
        }
        return new ResponseCurve(keys);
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
