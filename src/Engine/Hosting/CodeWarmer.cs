using System.Reflection;
using System.Runtime.CompilerServices;

namespace Truckline.Engine.Hosting;

/// <summary>
/// Compiles the methods of some assemblies on a background thread while the game starts.
/// Methods are otherwise compiled the first time they run, and in a race that first time is
/// in the middle of a frame: the start of the drive, the first coin, the first bump each cost
/// a frame 10 to 30 ms. Generic methods are left to compile on use, as they need their type
/// arguments. The thread runs below normal priority and ends when it is through.
/// </summary>
public static class CodeWarmer
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
        | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling the assemblies' methods, in the order given; returns the thread.</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            // Only ever a head start: whatever goes wrong here, the game compiles on use as before.
            try { Compile(assemblies); }
            catch (Exception e) { Console.Error.WriteLine($"truckline: compiling ahead stopped: {e.Message}"); }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warmer",
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every non-generic method and constructor with a body; returns how many.</summary>
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        int n = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(Declared))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && Prepare(m)) n++;
                foreach (var c in type.GetConstructors(Declared))
                    if (Prepare(c)) n++;
            }
        }
        return n;
    }

    private static bool Prepare(MethodBase m)
    {
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
            return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException or NotSupportedException)
        {
            return false;
        }
    }
}
