using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;

namespace Truckline.Game.Util;

/// <summary>A constant spin about the object's own axes.</summary>
public sealed class RotateObject : Component
{
    /// <summary>Degrees per second about the object's own x, y and z.</summary>
    public Vector3 axisSpeed;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update() => Transform.Rotate(axisSpeed * Time.deltaTime);
}
