using System.Numerics;

namespace Truckline.Content.Levels;

/// <summary>A box volume: centre, full size, heading in degrees.</summary>
public sealed record ZoneBox(Vector3 Center, Vector3 Size, float Yaw);
