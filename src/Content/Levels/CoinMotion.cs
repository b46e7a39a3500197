using System.Numerics;
using Truckline.Engine;
using Truckline.Game.Util;

namespace Truckline.Content.Levels;

/// <summary>How a coin's model moves while it waits: a slow spin about the vertical and a small bob.</summary>
public static class CoinMotion
{
    public const float SpinSpeed = 120f;
    public const float BobLength = 0.02f;
    public const float BobSpeed = 2.5f;

    /// <summary>
    /// Sets <paramref name="model"/> turning and bobbing; <paramref name="index"/> (its place in a
    /// row of coins) staggers both, so that a row ripples instead of moving as one piece.
    /// </summary>
    public static void Add(SceneObject model, int index)
    {
        model.Transform.LocalEulerAngles = new Vector3(0f, index * 30f % 360f, 0f);
        var spin = model.AddComponent<RotateObject>();
        spin.axisSpeed = new Vector3(0f, SpinSpeed, 0f);
        var bob = model.AddComponent<Floating>();
        bob.Length = BobLength;
        bob.speed = BobSpeed;
        bob.currentAngle = index * 0.6f % 6.2831855f;
    }
}
