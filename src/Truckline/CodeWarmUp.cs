using System.Reflection;
using System.Runtime.CompilerServices;

namespace Truckline;

/// <summary>
/// Compiles, on a background thread, the code that the published build leaves to the JIT: the
/// methods of the engine and the game that a race runs every step or every frame, marked
/// <see cref="MethodImplOptions.AggressiveOptimization"/> (the ahead-of-time compiler leaves them
/// out and the JIT compiles them fully optimised at their first call), and the physics package,
/// which is not precompiled at all (see Truckline.csproj). Left to the first call, each of them
/// is compiled on the main thread when the race first needs it: the first frame after a level
/// loads and the countdown's first pops stalled for 35–50 ms each in the compiler, and a headless
/// start spent a third of its way to the start in it. Compiled code is shared by every thread,
/// so what this thread compiles the race's frames simply find ready; a method the main thread
/// reaches first is compiled there once, and this thread takes it as it is. It starts with the
/// process, so that most of it is done while the window opens.
/// </summary>
internal static class CodeWarmUp
{
    private const string Physics = "Jitter2";

    /// <summary>
    /// Jitter2's types that making the first scene's world and its first steps reach: the main
    /// thread compiled them itself, before the first frame, while the warm-up was still busy
    /// with the rest of the package.
    /// </summary>
    private static readonly string[] FirstPhysics =
        ["Jitter2.World", "Jitter2.Dynamics.RigidBody", "Jitter2.Collision.DynamicTree", "Jitter2.Collision.PairHashSet", "Jitter2.Collision.Island", "Jitter2.Collision.IslandHelper"];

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

    /// <summary>
    /// What the warm-up compiles, in order. The rest of the engine and the game is precompiled
    /// and needs nothing: preparing it only loads its code, and compiling it all, as an earlier
    /// warm-up did, kept a core busy for seconds.
    /// </summary>
    public static IEnumerable<MethodBase> Targets()
    {
        // The engine's marked methods first (the frame loop among them, which the first frame
        // runs), then the physics that the first scene's world calls, then the game's marked
        // methods, which only a race reaches, and the rest of the physics last.
        foreach (var m in Marked("Truckline.Engine")) yield return m;
        var physics = MethodsOf(Physics).ToList();
        foreach (var m in physics.Where(m => IsFirstPhysics(m.DeclaringType))) yield return m;
        foreach (var m in Marked("Truckline.Game")) yield return m;
        foreach (var m in physics.Where(m => !IsFirstPhysics(m.DeclaringType))) yield return m;
    }

    private static bool IsFirstPhysics(Type? type)
    {
        for (; type != null; type = type.DeclaringType)
        {
            if (FirstPhysics.Contains(type.FullName)) return true;
        }
        return false;
    }

    private static IEnumerable<MethodBase> Marked(string assembly) =>
        MethodsOf(assembly).Where(m => (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0);

    private static void Run(CancellationToken stop)
    {
        // Lowest is only a wish on Linux: there the thread took turns with the window's thread on
        // equal terms while the window opened and the first frame was drawn.
        Truckline.Engine.Raylib.Platform.BackgroundPriority.LowerCurrentThread();
        foreach (var method in Targets())
        {
            if (stop.IsCancellationRequested) return;
            Prepare(method);
        }
    }

    private static IEnumerable<MethodBase> MethodsOf(string name)
    {
        Assembly assembly;
        try { assembly = Assembly.Load(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { yield break; }
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
            {
                if (Compilable(method)) yield return method;
            }
            foreach (var ctor in type.GetConstructors(all))
            {
                if (Compilable(ctor)) yield return ctor;
            }
        }
    }

    private static bool Compilable(MethodBase method) =>
        !method.IsAbstract && !method.ContainsGenericParameters
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0;

    private static void Prepare(MethodBase method)
    {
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
