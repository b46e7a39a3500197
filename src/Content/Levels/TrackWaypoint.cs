namespace Truckline.Content.Levels;

/// <summary>
/// A point the circuit passes through. <see cref="Height"/>, when given, is the road bed's
/// height there (an embankment or a cutting); <see cref="Width"/> overrides the track width.
/// </summary>
public sealed record TrackWaypoint(float X, float Z, float? Height, float? Width);
