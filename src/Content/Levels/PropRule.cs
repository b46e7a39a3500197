using System.Numerics;

namespace Truckline.Content.Levels;

/// <summary>
/// Scenery of one kind: <see cref="Count"/> pieces scattered between <see cref="Near"/> and
/// <see cref="Far"/> units from the track's centre line, or lined up along the track
/// (<see cref="Along"/>), or at the given points (<see cref="At"/>).
/// </summary>
public sealed record PropRule(PropKind Kind, int Count, float Near, float Far, float ScaleMin, float ScaleMax, int Seed,
    PropLine? Along, IReadOnlyList<Vector2> At);
