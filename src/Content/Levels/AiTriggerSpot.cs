namespace Truckline.Content.Levels;

/// <summary>An opponent trigger placed by hand at a distance along the track; its offsets are taken as they stand.</summary>
public sealed record AiTriggerSpot(float At, AiLine Line);
