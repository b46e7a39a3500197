/*
 * Finds a component's method by name and calls it with a fitted argument; a name with no match is
 * cached as null, so the search is not repeated.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Truckline.Engine;

/// <summary>Methods reachable by name through SendMessage, looked up once per type and name.</summary>
internal static class MessageTable
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly at each level also reaches private methods of base classes, which a
            // single lookup on the derived type leaves out. The most derived match wins.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1) return m;
        }
        return null;
    });

    public static void Invoke(Component c, MethodInfo m, object? argument)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) { m.Invoke(c, null); return; }
        object? arg = argument;
        // Null becomes the default of a value type, such as 0 for int. Other mismatches are
        // converted: int 3 reaches a float parameter as 3f.
        if (arg == null && ps[0].ParameterType.IsValueType) arg = Activator.CreateInstance(ps[0].ParameterType);
        else if (arg != null && !ps[0].ParameterType.IsInstanceOfType(arg)) arg = Convert.ChangeType(arg, ps[0].ParameterType);
        m.Invoke(c, [arg]);
    }
}
