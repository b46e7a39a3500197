using System.Text.Json.Nodes;

namespace Truckline.BenchTable;

/// <summary>
/// The game counts hitches over every frame since the level loaded, the first included, and that
/// first frame is the one that built the level and collected the loading's garbage: a loading
/// screen's pause, not a hitch in the countdown or the race. These read the hitch figures without
/// it, from the slowest frames the game lists as [frame since the load, ms].
/// </summary>
public static class LoadFrame
{
    private static IEnumerable<(int Frame, double Ms)> Slowest(JsonObject o)
    {
        if (o["sinceLoad"]?["slowest"] is not JsonArray list) yield break;
        foreach (var entry in list)
        {
            if (entry is JsonArray { Count: 2 } pair && pair[0] is JsonValue f && pair[1] is JsonValue m
                && f.TryGetValue(out double frame) && m.TryGetValue(out double ms))
                yield return ((int)frame, ms);
        }
    }

    /// <summary>The loading frame's time, when it is among the slowest listed (it nearly always is).</summary>
    public static double? Ms(JsonObject o) =>
        Slowest(o).Where(x => x.Frame == 0).Select(x => (double?)x.Ms).FirstOrDefault();

    /// <summary>The slowest frame after the loading one; zero when there was none.</summary>
    public static double? WorstAfter(JsonObject o)
    {
        if (o["sinceLoad"]?["slowest"] is not JsonArray) return null;
        return Slowest(o).Where(x => x.Frame > 0).Select(x => x.Ms).DefaultIfEmpty(0).Max();
    }

    /// <summary>The game's count of frames over the threshold, less the loading frame when it is one of them.</summary>
    public static double? CountOverAfter(JsonObject o, string field, double thresholdMs)
    {
        if (BenchJson.Number(o, "sinceLoad." + field) is not double count) return null;
        return Ms(o) is double load && load > thresholdMs ? Math.Max(0, count - 1) : count;
    }
}
