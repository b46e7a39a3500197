using System.Numerics;
using System.Runtime.CompilerServices;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Where in a view the sky can show past a <see cref="Truckline.Engine.Rendering.GroundCover"/>.
/// A ray whose elevation is below -atan(h / d), with h the eye's height over the ground's lowest
/// point and d the horizontal distance to the nearest side of its rectangle (or to the far
/// plane, if nearer), reaches that height inside the rectangle, so it meets the ground. The
/// view ray through (x, y) in normalized device coordinates is forward + right x tan.x + up y
/// tan.y; its elevation test is convex along rows and columns, so the lowest row with a sky
/// pixel lies on the left or the right edge of the view, where it is found by bisection.
/// </summary>
internal static class SkyClip
{
    /// <summary>No sky pixel in the view.</summary>
    public const float NoSky = float.PositiveInfinity;

    /// <summary>
    /// The lowest normalized device y (-1 bottom, 1 top) at which a sky pixel may be: -1 when the
    /// whole view may show sky, <see cref="NoSky"/> when none of it can.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float LowestSkyRow(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalf, float far,
        Vector2 min, Vector2 max, float lowest)
    {
        float d = MathF.Min(MathF.Min(eye.X - min.X, max.X - eye.X), MathF.Min(eye.Z - min.Y, max.Y - eye.Z));
        float h = eye.Y - lowest;
        // Outside the rectangle, or under the ground's lowest point, nothing is known.
        if (!(d > 0f) || !(h > 0f) || !(far > 0f)) return -1f;
        d = MathF.Min(d, far);
        // Elevation at or above theta: ray.y >= sin(theta) |ray|, with sin(theta) < 0.
        float lift = h / MathF.Sqrt(h * h + d * d);

        float lowestRow = NoSky;
        for (int side = -1; side <= 1; side += 2)
        {
            var column = forward + right * (side * tanHalf.X);
            var step = up * tanHalf.Y;
            if (Sky(column, step, -1f, lift)) return -1f;
            if (!Sky(column, step, 1f, lift)) continue;
            float lo = -1f, hi = 1f;
            for (int i = 0; i < 24; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Sky(column, step, mid, lift)) hi = mid;
                else lo = mid;
            }
            lowestRow = MathF.Min(lowestRow, lo);
        }
        return lowestRow;
    }

    private static bool Sky(Vector3 column, Vector3 step, float y, float lift)
    {
        var ray = column + step * y;
        return ray.Y + lift * ray.Length() >= 0f;
    }
}
