namespace Truckline.Content.Levels;

/// <summary>
/// Where the four trucks line up. Without <see cref="Positions"/> they stand in a staggered
/// grid behind the line: the first <see cref="Back"/> units behind it, each next one
/// <see cref="RowSpacing"/> further back, alternately <see cref="Lateral"/> left and right.
/// </summary>
public sealed record StartGrid(float Back, float RowSpacing, float Lateral, IReadOnlyList<StartSpot>? Positions);
