/*
 * Tells which loop callbacks a component type overrides, as a set of bits. For answers from a
 * cache shared by all callers and runs Compute when the type is new to it. Compute looks each
 * callback up by reflection and sets its bit when the method found is not the empty one in
 * Component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Truckline.Engine;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    TriggerEnter = 8,
    TriggerExit = 16,
    CollisionEnter = 32,
    ApplicationFocus = 64,
}

/// <summary>Finds, once per component type, which loop callbacks the type overrides.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> cache = new();

    public static CallbackMask For(Type type) => cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        void Check(string name, CallbackMask bit)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // An override in any class between the type and Component counts. A type that
            // overrides Update and FixedUpdate gets 1 | 4 = 5.
            if (m != null && m.DeclaringType != typeof(Component)) mask |= bit;
        }
        Check(nameof(Component.Update), CallbackMask.Update);
        Check(nameof(Component.LateUpdate), CallbackMask.LateUpdate);
        Check(nameof(Component.FixedUpdate), CallbackMask.FixedUpdate);
        Check(nameof(Component.OnTriggerEnter), CallbackMask.TriggerEnter);
        Check(nameof(Component.OnTriggerExit), CallbackMask.TriggerExit);
        Check(nameof(Component.OnCollisionEnter), CallbackMask.CollisionEnter);
        Check(nameof(Component.OnApplicationFocus), CallbackMask.ApplicationFocus);
        return mask;
    }
}
