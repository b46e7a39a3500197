using System.Reflection;
using System.Runtime.CompilerServices;

namespace Truckline;

/// <summary>
/// Compiles, on a background thread from the game's first frame on, while the player is in
/// the preloader and the menus, the code of the
/// assemblies that the published build leaves to the JIT (the physics, the engine, the game:
/// see Truckline.csproj). Left to the first call, each method of a race is compiled when the
/// race first needs it: the first frame after a level loads and the countdown's first pops
/// stalled for 35–50 ms each in the compiler. Compiled code is shared by every thread, so
/// what this thread compiles the race's frames simply find ready.
/// </summary>
internal static class CodeWarmUp
{
    private static readonly string[] Assemblies = ["Jitter2", "Truckline.Engine", "Truckline.Game"];

    /// <summary>Starts the warm-up; it runs at the lowest priority and stops at <paramref name="stop"/>.</summary>
    public static Thread Start(CancellationToken stop)
    {
        var thread = new Thread(() => Run(stop)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "code warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Methods compiled so far.</summary>
    public static int Compiled => compiled;

    private static int compiled;

    private static void Run(CancellationToken stop)
    {
        foreach (var name in Assemblies)
        {
            Assembly assembly;
            try { assembly = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all)) Prepare(method, stop);
                foreach (var ctor in type.GetConstructors(all)) Prepare(ctor, stop);
                if (stop.IsCancellationRequested) return;
            }
        }
    }

    private static void Prepare(MethodBase method, CancellationToken stop)
    {
        if (stop.IsCancellationRequested || method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Interlocked.Increment(ref compiled);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            // A method the runtime cannot compile on its own (a special or broken signature) is left to its first call.
        }
    }
}
