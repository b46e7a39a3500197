using System.Numerics;

namespace Truckline.Content.Levels;

/// <summary>
/// A stream or pond along a polyline: its surface at <see cref="Level"/>, its bed
/// <see cref="Depth"/> below that, and a shallow ford <see cref="FordDepth"/> deep where the track crosses.
/// </summary>
public sealed record WaterBody(IReadOnlyList<Vector2> Path, float Width, float Depth, float Level, float FordDepth);
