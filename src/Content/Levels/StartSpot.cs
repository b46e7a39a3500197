namespace Truckline.Content.Levels;

/// <summary>A start position given by hand: ground position and heading in degrees.</summary>
public sealed record StartSpot(float X, float Z, float Yaw);
