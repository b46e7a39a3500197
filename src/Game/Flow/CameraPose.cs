using System.Numerics;

namespace Truckline.Game.Flow;

/// <summary>Where the menu camera stands for a screen: local position and Euler angles.</summary>
public readonly record struct CameraPose(Vector3 Position, Vector3 Rotation);
