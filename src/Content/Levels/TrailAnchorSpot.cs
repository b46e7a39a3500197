namespace Truckline.Content.Levels;

/// <summary>A winch anchor beside the trail: <see cref="At"/> along the track, <see cref="Offset"/> to its right, a tree, rock or post.</summary>
public sealed record TrailAnchorSpot(float At, float Offset, TrailAnchorKind Kind);
