using System.Text.Json;
using System.Text.Json.Nodes;

namespace Truckline.BenchTable;

/// <summary>Reading the game's <c>--bench</c> output.</summary>
public static class BenchJson
{
    /// <summary>
    /// The JSON the game prints when it quits: the last object that starts a line of its own, since
    /// anything else the game writes to its output comes before it.
    /// </summary>
    public static JsonObject? FromOutput(string stdout)
    {
        var lines = stdout.Replace("\r\n", "\n").Split('\n');
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            if (lines[i] != "{") continue;
            try
            {
                return JsonNode.Parse(string.Join('\n', lines, i, lines.Length - i)) as JsonObject;
            }
            catch (JsonException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>A number at a dotted path ("race.timesRealTime"); a true or false reads as 1 or 0; null when it is not there.</summary>
    public static double? Number(JsonNode? node, string path)
    {
        foreach (var key in path.Split('.'))
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(key, out node)) return null;
        }
        if (node is not JsonValue v) return null;
        if (v.TryGetValue(out bool b)) return b ? 1 : 0;
        if (v.TryGetValue(out double d)) return d;
        return null;
    }
}
