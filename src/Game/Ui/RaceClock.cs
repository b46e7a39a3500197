using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ui;

/// <summary>
/// The race time as minutes:seconds and hundredths, in two texts side by side so that the
/// hundredths, which change every frame, only swap between a hundred ready-made strings and the
/// minutes and seconds text only changes once a second, between strings made before the race.
/// </summary>
public sealed class RaceClock : Component
{
    /// <summary>The longest time shown; a race past it holds at 99:59.99.</summary>
    public const int MaxCentiseconds = 100 * 60 * 100 - 1;

    private static readonly string[] hundredths = BuildHundredths();
    private static readonly string?[] minutesSeconds = BuildMinutesSeconds();

    // The first quarter of an hour is made before any race starts, so that a race's clock never
    // allocates; a longer race makes each later second's text once.
    private const int ReadyMadeSeconds = 15 * 60;

    /// <summary>"m:ss" of the time.</summary>
    public Text? minutesTxt;

    /// <summary>".cc" of the time.</summary>
    public Text? hundredthsTxt;

    private int shown = -1;

    /// <summary>The time last shown, in hundredths of a second.</summary>
    public int Shown => shown;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Show(float seconds)
    {
        int cs = Centiseconds(seconds);
        if (cs == shown) return;
        int wholeSeconds = cs / 100;
        if (shown < 0 || wholeSeconds != shown / 100)
        {
            if (minutesTxt != null) minutesTxt.Value = MinutesSeconds(wholeSeconds);
        }
        if (hundredthsTxt != null) hundredthsTxt.Value = hundredths[cs % 100];
        shown = cs;
    }

    /// <summary>The time rounded down to hundredths, kept within what the clock can show.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Centiseconds(float seconds)
    {
        if (!(seconds > 0f)) return 0;
        double cs = Math.Floor(seconds * 100.0 + 1e-4);
        return cs >= MaxCentiseconds ? MaxCentiseconds : (int)cs;
    }

    /// <summary>The whole clock as one string, "m:ss.cc", the way it reads on screen.</summary>
    public static string Format(float seconds)
    {
        int cs = Centiseconds(seconds);
        return MinutesSeconds(cs / 100) + hundredths[cs % 100];
    }

    private static string MinutesSeconds(int wholeSeconds)
    {
        return minutesSeconds[wholeSeconds] ??= Compose(wholeSeconds);
    }

    private static string Compose(int wholeSeconds) =>
        (wholeSeconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ":" + (wholeSeconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private static string?[] BuildMinutesSeconds()
    {
        var a = new string?[100 * 60];
        for (int i = 0; i < ReadyMadeSeconds; i++) a[i] = Compose(i);
        return a;
    }

    private static string[] BuildHundredths()
    {
        var a = new string[100];
        for (int i = 0; i < 100; i++) a[i] = "." + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}
