using System.Reflection;
using System.Runtime.CompilerServices;

namespace Truckline.Engine;

/// <summary>
/// Compiles methods before their first call. The code a race runs every step is marked
/// <see cref="MethodImplOptions.AggressiveOptimization"/> and left out of the precompiled
/// build, so its first call compiles it; what a race first calls after its start (the
/// computer drivers' side checks, the first dust, the first trigger pair) was compiled in the
/// race itself, which on one core costs the race's own time. Compiled code is shared by every
/// thread, and preparing a method that is already compiled only looks it up.
/// </summary>
public static class HotCode
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Compiles the marked methods declared by <paramref name="type"/> and by the types nested in it.</summary>
    public static void PrepareMarked(Type type)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(Declared))
        {
            if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0) Prepare(method);
        }
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) PrepareMarked(nested);
    }

    /// <summary>Compiles the methods of <paramref name="type"/> (a closed generic type too) that carry one of <paramref name="names"/>.</summary>
    public static void Prepare(Type type, params string[] names)
    {
        foreach (var method in type.GetMethods(Declared))
        {
            if (Array.IndexOf(names, method.Name) >= 0) Prepare(method);
        }
    }

    private static void Prepare(MethodInfo method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        try
        {
            var owner = method.DeclaringType;
            if (owner is { IsGenericType: true })
                RuntimeHelpers.PrepareMethod(method.MethodHandle, owner.GetGenericArguments().Select(t => t.TypeHandle).ToArray());
            else
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException)
        {
            // A method the runtime cannot compile on its own is left to its first call.
        }
    }
}
