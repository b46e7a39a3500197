using System.Text.Json.Nodes;

namespace Truckline.ConfigServer;

/// <summary>A request that passed every check: its name, the game it came from, and its extra members in order.</summary>
public sealed record ConfigRequest(string Kind, string GameId, JsonObject Extras)
{
    /// <summary>An extra member as text, or null when it is absent or not text.</summary>
    public string? Extra(string name)
        => Extras.TryGetPropertyValue(name, out var node) && node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
