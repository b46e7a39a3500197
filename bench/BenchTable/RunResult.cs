using System.Text.Json.Nodes;

namespace Truckline.BenchTable;

/// <summary>What one run gave: the game's <c>--bench</c> JSON, or why there is none.</summary>
public sealed record RunResult(PlannedRun Planned, JsonObject? Bench, string? Error, double WallSeconds)
{
    public bool Ok => Bench != null;

    public static RunResult Failed(PlannedRun planned, string error, double wallSeconds) => new(planned, null, error, wallSeconds);
}
