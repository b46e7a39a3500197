using System.Numerics;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// The six planes of a view and projection (OpenGL clip space, System.Numerics row vectors),
/// normalised and facing inward, and the sphere tests the renderer culls with.
/// </summary>
internal static class Frustum
{
    /// <summary>Left, right, bottom, top, near, far into <paramref name="planes"/>.</summary>
    public static void ExtractPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        // Rows of the clip transform, read as columns because System.Numerics multiplies row vectors.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 0f ? p / len : p;
        }
    }

    /// <summary>Whether a sphere may be inside: false only when it is wholly outside one plane.</summary>
    public static bool SphereMayBeInside(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a sphere moved any distance along <paramref name="direction"/> may come inside:
    /// false only when it is wholly outside a plane that the movement never brings it closer to.
    /// A shadow caster's shadow is such a sweep along the sun.
    /// </summary>
    public static bool SweptSphereMayEnter(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius, Vector3 direction)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius
                && p.X * direction.X + p.Y * direction.Y + p.Z * direction.Z <= 0f) return false;
        }
        return true;
    }
}
