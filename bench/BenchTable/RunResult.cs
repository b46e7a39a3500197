using System.Text.Json.Nodes;

namespace Truckline.BenchTable;

/// <summary>What one run gave: the game's <c>--bench</c> JSON, or why there is none.</summary>
public sealed record RunResult(RunSpec Spec, JsonObject? Bench, string? Error, double WallSeconds)
{
    public bool Ok => Bench != null;

    public static RunResult Failed(RunSpec spec, string error, double wallSeconds) => new(spec, null, error, wallSeconds);
}
