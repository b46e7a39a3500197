using System.Globalization;

namespace Truckline.BenchTable;

/// <summary>The levels a run covers, written as the command line takes them: "1,3,5", "1-15", "2-4,9".</summary>
public static class LevelList
{
    public const int First = 1, Last = 15;

    public static IReadOnlyList<int> All { get; } = Enumerable.Range(First, Last - First + 1).ToArray();

    /// <summary>The levels in ascending order, each once; throws <see cref="BenchUsageException"/> with the reason when the text is wrong.</summary>
    public static IReadOnlyList<int> Parse(string text)
    {
        var levels = new SortedSet<int>();
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            if (part.Length == 0) throw new BenchUsageException($"--levels '{text}' has an empty entry");
            int dash = part.IndexOf('-', 1);
            int from = Number(dash < 0 ? part : part[..dash], text);
            int to = dash < 0 ? from : Number(part[(dash + 1)..], text);
            if (to < from) throw new BenchUsageException($"--levels '{text}': the range {part} runs backwards");
            for (int n = from; n <= to; n++) levels.Add(n);
        }
        return levels.ToArray();
    }

    private static int Number(string s, string text)
    {
        if (!int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new BenchUsageException($"--levels '{text}': '{s.Trim()}' is not a level number");
        if (n < First || n > Last) throw new BenchUsageException($"--levels '{text}': {n} is not a level ({First} to {Last})");
        return n;
    }
}
