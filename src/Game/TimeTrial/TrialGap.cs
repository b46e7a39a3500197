using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.TimeTrial;

/// <summary>
/// The HUD's gap to the ghost, "+1.24" behind it or "-0.50" ahead. It changes nearly every frame,
/// so, as the race clock does, it only swaps between strings made once: the sign and whole
/// seconds in one label, the hundredths in the next, and only when the shown value changes.
/// </summary>
public sealed class TrialGap : Component
{
    public const int MaxSeconds = 599;

    public Text? secondsTxt;
    public Text? hundredthsTxt;
    public Color behind = new(1f, 0.45f, 0.4f);
    public Color ahead = new(0.45f, 1f, 0.55f);

    private static readonly string[] behindSeconds = Build('+');
    private static readonly string[] aheadSeconds = Build('-');
    private static readonly string[] hundredths = BuildHundredths();

    private int shown = int.MinValue;

    /// <summary>The value on screen in hundredths of a second; int.MinValue while hidden.</summary>
    public int Shown => shown;

    public void Show(float gapSeconds)
    {
        int cs = (int)MathF.Round(Math.Clamp(gapSeconds, -MaxSeconds - 0.99f, MaxSeconds + 0.99f) * 100f);
        if (cs == shown) return;
        shown = cs;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        bool late = cs >= 0;
        int a = Math.Abs(cs);
        var colour = late ? behind : ahead;
        if (secondsTxt != null)
        {
            secondsTxt.Value = (late ? behindSeconds : aheadSeconds)[a / 100];
            secondsTxt.Color = colour;
        }
        if (hundredthsTxt != null)
        {
            hundredthsTxt.Value = hundredths[a % 100];
            hundredthsTxt.Color = colour;
        }
    }

    public void Hide()
    {
        shown = int.MinValue;
        SceneObject.SetActive(false);
    }

    /// <summary>The gap as it reads on screen, for a result line or a test.</summary>
    public static string Format(float gapSeconds)
    {
        int cs = (int)MathF.Round(Math.Clamp(gapSeconds, -MaxSeconds - 0.99f, MaxSeconds + 0.99f) * 100f);
        int a = Math.Abs(cs);
        return (cs >= 0 ? behindSeconds : aheadSeconds)[a / 100] + hundredths[a % 100];
    }

    public string Reading => (secondsTxt?.Value ?? "") + (hundredthsTxt?.Value ?? "");

    private static string[] Build(char sign)
    {
        var a = new string[MaxSeconds + 1];
        for (int i = 0; i < a.Length; i++) a[i] = sign + i.ToString();
        return a;
    }

    private static string[] BuildHundredths()
    {
        var a = new string[100];
        for (int i = 0; i < 100; i++) a[i] = "." + i.ToString("00");
        return a;
    }
}
