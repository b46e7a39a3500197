using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Game.TimeTrial;

namespace Truckline.Content.TimeTrial;

/// <summary>
/// The time trial's medal times and the ghost's look. The medals come from the autopilot: its
/// three laps of each level (`--headless --level N --autopilot --seed 1 --bench`, the player's
/// entry of "finishTimes"), gold 2% under that, silver 5% over, bronze 15% over, each rounded
/// to a tenth of a second. The autopilot drives a clean but careful line, so bronze asks for a
/// tidy run, silver for a good one and gold for one that beats the computer.
/// </summary>
public static class TrialContent
{
    public const float GoldFactor = 0.98f, SilverFactor = 1.05f, BronzeFactor = 1.15f;

    /// <summary>The autopilot's three laps of levels 1 to 15, in seconds.</summary>
    public static readonly float[] AutopilotSeconds =
    [
        212.31f, 232.84f, 236.42f, 224.76f, 221.49f,
        242.98f, 249.02f, 265.60f, 264.70f, 296.42f,
        208.96f, 297.70f, 259.31f, 302.29f, 297.72f,
    ];

    public static MedalTable Medals()
    {
        int n = AutopilotSeconds.Length;
        var gold = new int[n];
        var silver = new int[n];
        var bronze = new int[n];
        for (int i = 0; i < n; i++)
        {
            gold[i] = Tenths(AutopilotSeconds[i] * GoldFactor);
            silver[i] = Tenths(AutopilotSeconds[i] * SilverFactor);
            bronze[i] = Tenths(AutopilotSeconds[i] * BronzeFactor);
        }
        return new MedalTable(gold, silver, bronze);
    }

    /// <summary>A pale blue glass: it reads as a ghost over mud, grass and sky, and never hides the road.</summary>
    public static Material GhostLook() =>
        new(new Color(0.55f, 0.85f, 1f, 0.38f), "Ghost") { Transparent = true, Specular = 0.5f, Emission = new Color(0.05f, 0.12f, 0.18f) };

    private static int Tenths(float seconds) => (int)MathF.Round(seconds * 10f) * 100;
}
