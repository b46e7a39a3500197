namespace Truckline.Content.Levels;

/// <summary>
/// Where the opponents' trigger volumes go: with <see cref="Corners"/>, at the entry of every
/// bend that turns more than <see cref="MinTurn"/> degrees, using <see cref="CornerLine"/> with
/// positive offsets meaning the inside of the bend; and at the <see cref="Extra"/> distances.
/// </summary>
public sealed record AiTriggerPlan(bool Corners, float MinTurn, AiLine CornerLine, IReadOnlyList<AiTriggerSpot> Extra);
