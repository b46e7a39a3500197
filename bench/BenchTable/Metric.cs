using System.Globalization;
using System.Text.Json.Nodes;

namespace Truckline.BenchTable;

/// <summary>
/// One figure of the table: where it comes from (a kind of run and a field of the game's JSON),
/// how it is shown, and its target.
/// </summary>
public sealed record Metric(string Key, Sections Section, RunKind Source, string Label, string Unit, int Decimals, Target Target, Func<JsonObject, double?> Read)
{
    /// <summary>Without a target, the levels still give their highest, not their median (a peak of memory).</summary>
    public bool HighestOfLevels { get; init; }

    /// <summary>Shown as yes or no rather than a number.</summary>
    public bool YesNo { get; init; }

    /// <summary>
    /// Several runs of it give their median; a yes-or-no figure gives the worst of them instead, so
    /// a race that did not finish in one run is never hidden by the others.
    /// </summary>
    public double? AcrossRuns(IEnumerable<double> values) =>
        YesNo ? (values.Any() ? values.Min() : null) : Stats.Median(values);

    public string Format(double? value)
    {
        if (value is not double v) return "n/a";
        if (YesNo) return v >= 1 ? "yes" : "no";
        return v.ToString("F" + Decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    /// <summary>The figure with its verdict beside it, as a table cell.</summary>
    public string Cell(double? value) => Target.Met(value) switch
    {
        true => Format(value) + " ok",
        false => Format(value) + " FAIL",
        null => Format(value),
    };

    public static Metric Field(string key, Sections section, RunKind source, string label, string unit, int decimals, Target target, string path) =>
        new(key, section, source, label, unit, decimals, target, o => BenchJson.Number(o, path));
}
