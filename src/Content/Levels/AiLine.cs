namespace Truckline.Content.Levels;

/// <summary>
/// What an opponent trigger tells each truck, by start slot: whether it may draw random
/// handicaps, its sideways aim offset and the chance in percent that it takes that line.
/// </summary>
public sealed record AiLine(IReadOnlyList<bool> AllowRandom, IReadOnlyList<float> Targets, IReadOnlyList<int> SuccessRate);
