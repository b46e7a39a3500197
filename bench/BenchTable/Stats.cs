namespace Truckline.BenchTable;

/// <summary>The middle of several runs' figures: one slow run on a shared machine moves it least.</summary>
public static class Stats
{
    /// <summary>The median (the mean of the two middle values for an even count); null for no values.</summary>
    public static double? Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0) return null;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
