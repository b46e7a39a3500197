using System.Runtime.InteropServices;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Hands the GL commands queued so far to the rasterizer (glFlush) without waiting for them.
/// A software rasterizer only starts on a picture when it is flushed, so flushing every few
/// thousand triangles lets its threads draw the first part of a pass while the main thread
/// is still setting up the rest, instead of all of it after the last draw. Raylib does not
/// bind glFlush, so it is looked up in the system's GL library; where that fails this does
/// nothing, and the commands go at the end of the frame as before.
/// </summary>
internal static unsafe class GlSubmit
{
    /// <summary>Triangles after which a pass hands its draws over.</summary>
    public const int TrianglesPerFlush = 6000;

    private static readonly delegate* unmanaged<void> glFlush = Find();

    public static void Flush()
    {
        if (glFlush != null) glFlush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
