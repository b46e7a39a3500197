namespace Truckline.Content.Levels;

/// <summary>
/// A barrier beside the track from <see cref="From"/> to <see cref="To"/> (distances along it),
/// on the right (<see cref="Side"/> = 1) or the left (-1), <see cref="Offset"/> units beyond the road's edge.
/// </summary>
public sealed record WallRun(float From, float To, int Side, WallStyle Style, float Offset);
