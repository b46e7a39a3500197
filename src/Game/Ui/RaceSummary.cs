using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>
/// The result cards' account of the race beside the result text: the player's lap times, the best
/// lap, and what was paid as a sum, "Prize $1000 + 10 coins $100 = $1100", since the result text
/// names the prize alone.
/// </summary>
public static class RaceSummary
{
    public static string Laps(ReadOnlySpan<float> laps)
    {
        var parts = new string[laps.Length];
        for (int i = 0; i < laps.Length; i++) parts[i] = "Lap " + (i + 1) + "  " + RaceClock.Format(laps[i]);
        return string.Join("      ", parts);
    }

    /// <summary>"Best lap  0:41.20  (lap 2)", or empty before a lap is done.</summary>
    public static string Best(ReadOnlySpan<float> laps)
    {
        int best = -1;
        for (int i = 0; i < laps.Length; i++)
            if (best < 0 || laps[i] < laps[best]) best = i;
        return best < 0 ? "" : "Best lap  " + RaceClock.Format(laps[best]) + "  (lap " + (best + 1) + ")";
    }

    public static string Money(int reward, int coinBonus, int coins) =>
        "Prize $" + reward + "  +  " + coins + (coins == 1 ? " coin $" : " coins $") + coinBonus + "  =  $" + ((long)reward + coinBonus);

    /// <summary>Fills the texts from the level's race manager; without one (no race was run) they stay empty.</summary>
    public static void Show(Text? lapsTxt, Text? bestTxt, Text? moneyTxt)
    {
        var gm = Game_Manager.instance;
        var lc = gm?.lapcounter;
        var laps = lc != null ? lc.lapTimes.AsSpan(0, Math.Clamp(lc.lapsTimed, 0, lc.lapTimes.Length)) : default;
        if (lapsTxt != null) lapsTxt.Value = Laps(laps);
        if (bestTxt != null) bestTxt.Value = Best(laps);
        if (moneyTxt != null) moneyTxt.Value = gm == null ? "" : Money(gm.placeReward, gm.coinBonus, GameController.instance?.coins ?? 0);
    }
}
