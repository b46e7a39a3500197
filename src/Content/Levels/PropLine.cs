namespace Truckline.Content.Levels;

/// <summary>Props lined up beside the track from <see cref="From"/> to <see cref="To"/>, <see cref="Spacing"/> apart, <see cref="Offset"/> from the centre line (negative: left).</summary>
public sealed record PropLine(float From, float To, float Spacing, float Offset);
