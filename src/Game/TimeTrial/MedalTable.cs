namespace Truckline.Game.TimeTrial;

/// <summary>
/// The gold, silver and bronze times of every level, in milliseconds: a time at or under one
/// earns that medal. Level n is entry n − 1; a level past the table earns none.
/// </summary>
public sealed class MedalTable
{
    private readonly int[] gold, silver, bronze;

    public MedalTable(int[] gold, int[] silver, int[] bronze)
    {
        if (gold.Length != silver.Length || gold.Length != bronze.Length) throw new ArgumentException("every level needs all three times");
        for (int i = 0; i < gold.Length; i++)
            if (!(gold[i] > 0 && gold[i] <= silver[i] && silver[i] <= bronze[i]))
                throw new ArgumentException($"level {i + 1}: the times must run gold, silver, bronze from fastest");
        this.gold = gold;
        this.silver = silver;
        this.bronze = bronze;
    }

    public int Levels => gold.Length;

    /// <summary>The time in milliseconds that <paramref name="medal"/> asks for on <paramref name="level"/>; 0 for none.</summary>
    public int Time(int level, Medal medal)
    {
        if (level < 1 || level > gold.Length) return 0;
        return medal switch
        {
            Medal.Gold => gold[level - 1],
            Medal.Silver => silver[level - 1],
            Medal.Bronze => bronze[level - 1],
            _ => 0,
        };
    }

    /// <summary>The medal a time of <paramref name="milliseconds"/> earns; 0 or less is no time at all.</summary>
    public Medal For(int level, int milliseconds)
    {
        if (milliseconds <= 0 || level < 1 || level > gold.Length) return Medal.None;
        if (milliseconds <= gold[level - 1]) return Medal.Gold;
        if (milliseconds <= silver[level - 1]) return Medal.Silver;
        if (milliseconds <= bronze[level - 1]) return Medal.Bronze;
        return Medal.None;
    }

    public static string Name(Medal medal) => medal switch
    {
        Medal.Gold => "Gold",
        Medal.Silver => "Silver",
        Medal.Bronze => "Bronze",
        _ => "",
    };
}
