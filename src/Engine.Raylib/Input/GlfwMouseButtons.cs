using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Truckline.Engine.Raylib.Input;

/// <summary>
/// Counts every mouse button press and release GLFW reports, however short. raylib keeps only
/// the state of each button, which a click made and let go between two frames never changes,
/// and has no queue for them as it has for keys. So our own GLFW mouse-button callback sits in
/// front of raylib's and passes every event on to it, leaving raylib's own state as it was.
/// <para>
/// raylib bundles GLFW without exporting it; the functions are found through the library's
/// full symbol table, and used only when the exported functions found the same way sit at
/// exactly the addresses the loader gave them. Where that cannot be shown (a stripped or
/// non-ELF library: Windows, macOS), nothing is hooked and buttons are seen once a frame.
/// </para>
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    public const int ButtonCount = 8;
    private const int Release = 0;
    private const int Press = 1;

    // Exported raylib functions whose addresses prove the symbol table belongs to the loaded library.
    private static readonly string[] Witnesses = ["InitWindow", "PollInputEvents", "IsMouseButtonDown", "GetKeyPressed", "GetWindowHandle"];
    private const string GetCurrentContextName = "glfwGetCurrentContext";
    private const string SetMouseButtonCallbackName = "glfwSetMouseButtonCallback";

    private static readonly int[] presses = new int[ButtonCount];
    private static readonly int[] releases = new int[ButtonCount];
    private static bool resolved;
    private static delegate* unmanaged[Cdecl]<nint> getCurrentContext;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> setMouseButtonCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> chained;
    // Taken once, so that what GLFW hands back is recognisably ours and never chained to itself.
    private static readonly nint ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;

    /// <summary>Whether our callback is in place on the current window.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>
    /// Puts our callback in front of the one on the window current on this thread. Called every
    /// frame: raylib sets its own whenever it opens a window, and ours then goes in front of that;
    /// on a window that already has ours nothing changes.
    /// </summary>
    public static void Hook()
    {
        if (!resolved) Resolve();
        Hooked = false;
        if (getCurrentContext == null || setMouseButtonCallback == null) return;
        nint window = getCurrentContext();
        if (window == 0) return;
        var previous = setMouseButtonCallback(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)ours);
        if ((nint)previous != ours)
        {
            // A new window: what it had is raylib's callback, and any counts were for the old one.
            chained = previous;
            Array.Clear(presses);
            Array.Clear(releases);
        }
        Hooked = true;
    }

    /// <summary>The presses and releases of a button since the last call, and forgets them.</summary>
    public static void Take(int button, out int pressCount, out int releaseCount)
    {
        pressCount = presses[button];
        releaseCount = releases[button];
        presses[button] = releases[button] = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (chained != null) chained(window, button, action, mods);
        if ((uint)button >= ButtonCount) return;
        if (action == Press) presses[button]++;
        else if (action == Release) releases[button]++;
    }

    private static void Resolve()
    {
        resolved = true;
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) return;
        if (!NativeLibrary.TryGetExport(library, Witnesses[0], out var anchor)) return;
        var path = ElfSymbols.MappedFile(anchor);
        if (path == null) return;
        var symbols = ElfSymbols.Read(path, [.. Witnesses, GetCurrentContextName, SetMouseButtonCallbackName]);
        if (!symbols.TryGetValue(Witnesses[0], out var anchorValue)) return;
        ulong loadAddress = (ulong)anchor - anchorValue;
        foreach (var name in Witnesses)
        {
            if (!NativeLibrary.TryGetExport(library, name, out var exported)
                || !symbols.TryGetValue(name, out var value)
                || loadAddress + value != (ulong)exported)
                return;
        }
        if (!symbols.TryGetValue(GetCurrentContextName, out var current) || !symbols.TryGetValue(SetMouseButtonCallbackName, out var set)) return;
        getCurrentContext = (delegate* unmanaged[Cdecl]<nint>)(nint)(loadAddress + current);
        setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(nint)(loadAddress + set);
    }
}
