using System.Globalization;

namespace Truckline.BenchTable;

/// <summary>A figure's target: a limit and which side of it passes.</summary>
public readonly record struct Target(Goal Goal, double Limit)
{
    public static Target Report => new(Goal.Report, 0);
    public static Target AtMost(double limit) => new(Goal.AtMost, limit);
    public static Target AtLeast(double limit) => new(Goal.AtLeast, limit);
    public static Target Zero => new(Goal.Exactly, 0);

    /// <summary>
    /// Whether the figure meets the target: null for a figure that is only reported; a missing
    /// figure (the run failed, the race never started) meets none.
    /// </summary>
    public bool? Met(double? value)
    {
        if (Goal == Goal.Report) return null;
        if (value is not double v || double.IsNaN(v)) return false;
        return Goal switch
        {
            Goal.AtMost => v <= Limit,
            Goal.AtLeast => v >= Limit,
            _ => v == Limit,
        };
    }

    /// <summary>The one figure that stands for several (the levels of a row): the one furthest from passing, so it passes exactly when they all do.</summary>
    public double? Combine(IEnumerable<double?> values)
    {
        var list = values.ToList();
        if (list.Count == 0 || list.Any(v => v is null)) return null;
        var numbers = list.Select(v => v!.Value).ToList();
        double limit = Limit;
        return Goal switch
        {
            Goal.AtLeast => numbers.Min(),
            Goal.Exactly => numbers.MaxBy(v => Math.Abs(v - limit)),
            Goal.AtMost => numbers.Max(),
            _ => Stats.Median(numbers),
        };
    }

    public string Describe(string unit)
    {
        string limit = Limit.ToString("0.###", CultureInfo.InvariantCulture);
        string u = unit.Length == 0 ? "" : unit == "x" ? unit : " " + unit;
        return Goal switch
        {
            Goal.AtMost => $"<= {limit}{u}",
            Goal.AtLeast => $">= {limit}{u}",
            Goal.Exactly => $"{limit}{u}",
            _ => "report",
        };
    }
}
