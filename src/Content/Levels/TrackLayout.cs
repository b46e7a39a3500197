namespace Truckline.Content.Levels;

/// <summary>
/// The circuit and its road bed. <see cref="Shoulder"/> is how far beside the road the
/// ground is blended back to the natural terrain; <see cref="Smoothing"/> the length over
/// which the road's height profile is averaged so that it stays drivable.
/// </summary>
public sealed record TrackLayout(
    IReadOnlyList<TrackWaypoint> Waypoints,
    float Width,
    float Shoulder,
    float Smoothing,
    IReadOnlyList<TrackFeature> Features);
