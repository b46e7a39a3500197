namespace Truckline.Content.Levels;

/// <summary><see cref="Count"/> coins from <see cref="At"/> along the track, <see cref="Spacing"/> apart, <see cref="Offset"/> right of the centre line.</summary>
public sealed record CoinRun(float At, int Count, float Spacing, float Offset);
