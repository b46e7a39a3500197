/*
 * Maps each name, tag and component type to a list of its holders, so a finder scans only the
 * matching list. The lists do not record whether an entry is active; finders test that on each
 * call, so switching an object on or off needs no update here. Name and tag changes do need one,
 * and SceneObject's setters make it through Rename and Retag.
 */
namespace Truckline.Engine;

/// <summary>Lookups of live objects by name, tag and component type, kept current as objects change.</summary>
public sealed class ObjectIndex
{
    private readonly Dictionary<string, List<SceneObject>> byName = new();
    private readonly Dictionary<string, List<SceneObject>> byTag = new();
    private readonly Dictionary<Type, List<Component>> byType = new();

    internal void Add(SceneObject o)
    {
        AddTo(byName, o.Name, o);
        AddTo(byTag, o.Tag, o);
    }

    internal void Remove(SceneObject o)
    {
        // The lists are found by the object's current name and tag, so those must equal the keys
        // it was last filed under.
        RemoveFrom(byName, o.Name, o);
        RemoveFrom(byTag, o.Tag, o);
    }

    /// <summary>
    /// The object goes to the end of the new name's list, behind those that already hold the name.
    /// </summary>
    internal void Rename(SceneObject o, string from, string to)
    {
        RemoveFrom(byName, from, o);
        AddTo(byName, to, o);
    }

    internal void Retag(SceneObject o, string from, string to)
    {
        RemoveFrom(byTag, from, o);
        AddTo(byTag, to, o);
    }

    internal void Add(Component c)
    {
        // A component is filed under its own class and each base class below Component, so a
        // search for a base type also finds derived ones with one lookup.
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            if (!byType.TryGetValue(t, out var list)) byType[t] = list = new List<Component>();
            list.Add(c);
        }
    }

    internal void Remove(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            if (byType.TryGetValue(t, out var list)) list.Remove(c);
    }

    /// <summary>The first active object with this name, in creation order.</summary>
    public SceneObject? FindByName(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list) if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Like FindByName, but inactive objects count too.</summary>
    public SceneObject? FindByNameIncludingInactive(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list) if (!o.IsDestroyed) return o;
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list) if (o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject[] FindAllByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return [];
        // The result is a copy, so the caller can destroy or retag objects while looping over it.
        return list.Where(o => o.ActiveInHierarchy).ToArray();
    }

    public T? FindOfType<T>(bool includeInactive = false) where T : Component
    {
        if (!byType.TryGetValue(typeof(T), out var list)) return null;
        // The destroyed test stands alone because includeInactive bypasses IsActiveAndEnabled,
        // which would otherwise cover it.
        foreach (var c in list)
            if (!c.destroyed && (includeInactive || c.IsActiveAndEnabled)) return (T)c;
        return null;
    }

    public T[] FindAllOfType<T>(bool includeInactive = false) where T : Component
    {
        if (!byType.TryGetValue(typeof(T), out var list)) return [];
        return list.Where(c => !c.destroyed && (includeInactive || c.IsActiveAndEnabled)).Cast<T>().ToArray();
    }

    private static void AddTo(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>();
        list.Add(o);
    }

    private static void RemoveFrom(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        // A missing key or object is ignored, and an emptied list stays in the map for reuse.
        if (map.TryGetValue(key, out var list)) list.Remove(o);
    }
}
