using System.Runtime.InteropServices;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Hands the GL commands queued so far to the rasterizer (glFlush) without waiting for them.
/// A software rasterizer only starts on a picture when it is flushed, so flushing every few
/// thousand triangles lets its threads draw the first part of a pass while the main thread
/// is still setting up the rest, instead of all of it after the last draw. Where glFlush
/// cannot be found this does nothing, and the commands go at the end of the frame as before.
/// </summary>
internal static class GlSubmit
{
    /// <summary>Triangles after which a pass hands its draws over.</summary>
    public const int TrianglesPerFlush = 6000;

    public static void Flush() => SystemGl.Flush();
}

/// <summary>
/// The few GL 1.x entry points raylib does not bind, looked up in the system's GL library.
/// Each is null where the lookup failed; callers keep a way to do without.
/// </summary>
internal static unsafe class SystemGl
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    private static readonly nint library = Load();
    private static readonly delegate* unmanaged<void> glFlush = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<int, int, int, void> glTexParameteri = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");

    public static void Flush()
    {
        if (glFlush != null) glFlush();
    }

    /// <summary>Whether <see cref="CompareDepth"/> can be used.</summary>
    public static bool CanCompareDepth => glTexParameteri != null;

    /// <summary>
    /// Makes the depth texture bound to the active slot answer lookups through a shadow sampler
    /// with the fraction of its texels at or behind the given depth, filtered between texels.
    /// </summary>
    public static void CompareDepth()
    {
        if (glTexParameteri == null) return;
        glTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        glTexParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
    }

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    private static nint Export(string name) =>
        library != 0 && NativeLibrary.TryGetExport(library, name, out var f) ? f : 0;
}
