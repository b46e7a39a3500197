using System.Globalization;
using Truckline.Engine;

namespace Truckline.Game.Opponents;

/// <summary>
/// A gate of a trail's lap: a trigger volume named two letters and its number ("WP3"); the bot
/// vehicles count them in order and the finish line ends a lap.
/// </summary>
public sealed class Waypoint : Component
{
    public SceneObject? netxWp;
    public bool isFinishLine;
    public int index;

    protected override void Awake() => index = ParseIndex(SceneObject.Name);

    /// <summary>The number after the name's first two characters; 0 when there is none.</summary>
    public static int ParseIndex(string name) =>
        name.Length > 2 && int.TryParse(name.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>Whether the next gate is the finish line.</summary>
    public bool NextIsFinish => netxWp?.GetComponent<Waypoint>() is { isFinishLine: true };
}
