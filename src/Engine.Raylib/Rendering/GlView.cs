using System.Numerics;
using Truckline.Engine.Rendering;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// The one place where the game's left-handed frame (z forward) meets OpenGL's right-handed
/// eye space (z toward the viewer): every view matrix ends by mirroring z. The picture comes
/// out the right way round (+x on the right for a camera looking along +z), and since a mirror
/// reverses winding, our clockwise front faces reach OpenGL as its counter-clockwise back
/// faces: the renderer culls OpenGL's "front" faces. Matrices here are System.Numerics
/// (row vectors); <see cref="ToGl"/> turns them into what a GLSL uniform expects.
/// </summary>
internal static class GlView
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 View(Camera camera) => camera.WorldToCameraMatrix * MirrorZ;

    /// <summary>A view from <paramref name="eye"/> along <paramref name="forward"/>, for the sun.</summary>
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * MirrorZ;

    /// <summary>OpenGL's perspective (depth -1..1 between the planes).</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * Quat.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL's orthographic box around the view axis.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Raylib uploads its matrices column-major in its own (column-vector) sense.</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
