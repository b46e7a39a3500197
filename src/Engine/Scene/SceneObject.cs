/*
 * Holds one entity's own state and passes changes that others rely on to its World. Name and tag
 * setters keep World.Index in step, while SetActive and reparenting ask the world to refresh the
 * active state. The hierarchy itself lives in Transform, so searches through parents and children
 * walk transforms and come back here for components. Static finders use the world given by
 * World.Require, but Destroy and DontDestroyOnLoad use the object's own world.
 */
using System.Numerics;

namespace Truckline.Engine;

/// <summary>An entity of a scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject
{
    private string name;
    private string tag = "Untagged";
    private int layer;
    private bool activeSelf = true;
    /// <summary>
    /// Cached so that children can read their parent's state without walking up. It leaves
    /// destruction out; the ActiveInHierarchy property adds that.
    /// </summary>
    internal bool activeInHierarchy = true;
    internal readonly List<Component> components = new();
    internal bool destroyed;
    internal bool destroyQueued;
    /// <summary>
    /// Counts only while the object has no parent; see Scene.
    /// </summary>
    internal Scene scene;

    /// <summary>Creates an object in the world that is current on this thread, in the scene being built or the active one.</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
        : this(World.Current ?? throw new InvalidOperationException("no world is running on this thread"), name, parent) { }

    public SceneObject(World world, string name, SceneObject? parent = null)
    {
        World = world;
        this.name = name;
        // Name and Transform are set before Register, so the world receives an object on which
        // both can be read.
        Transform = new Transform(this);
        world.Register(this);
        // Comes after World is set, because SetParent ends in OnParentChanged, which calls it.
        // Passing false keeps the local pose, so the new object starts at its parent's origin.
        if (parent != null) Transform.SetParent(parent.Transform, false);
    }

    public World World { get; }
    public Transform Transform { get; }
    /// <summary>
    /// Recurses upwards, so a child reports its root's scene. Reparenting thus moves a whole
    /// subtree to another scene without writing any field in it.
    /// </summary>
    public Scene Scene => Transform.Parent?.SceneObject.Scene ?? scene;
    public bool IsDestroyed => destroyed;

    /// <summary>Not destroyed; the game's way to ask whether a reference still points at something.</summary>
    public bool IsAlive => !destroyed && !destroyQueued;

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            // The index needs both the old and the new key, so it is told before the field
            // changes.
            World.Index.Rename(this, name, value);
            name = value;
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            World.Index.Retag(this, tag, value);
            tag = value;
        }
    }

    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns negatives into large numbers (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers run from 0 to 31");
            if (layer == value) return;
            layer = value;
            World.LayerChanges++;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be stored before RefreshActive, since ComputeActiveInHierarchy reads it.
        activeSelf = value;
        World.RefreshActive(this);
    }

    internal void OnParentChanged() => World.RefreshActive(this);

    /// <summary>
    /// Reads only the parent's cached flag, so a parent must be refreshed before its children. With
    /// activeSelf true under an inactive parent the result is false.
    /// </summary>
    internal bool ComputeActiveInHierarchy() =>
        activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.activeInHierarchy);

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException($"{component} is already attached");
        component.SceneObject = this;
        components.Add(component);
        // The world is told last, when the component already knows its object and GetComponent can
        // find it.
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface or a base class; the component added first wins.
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null, although its type does not say so.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as its descendants are inactive
        // too. Otherwise its own components come first, then each child's branch in sibling order,
        // depth first.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed) list.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not look at active state, so components on
        // inactive parents are found.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the named method on every component of this object that has one, with or without
    /// the argument. An inactive object receives no messages.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        // An index loop, because a called method may add components, which would make foreach
        // throw. One added during the loop gets the message as well.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var m = MessageTable.Find(c.GetType(), method);
            if (m != null) MessageTable.Invoke(c, m, argument);
        }
    }

    /// <summary>SendMessage to this object and every descendant.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        SendMessage(method, argument);
        // Recursion does not stop at an inactive object; SendMessage makes that check for each
        // one. Children added by a handler are reached, since the count is read on every pass.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.BroadcastMessage(method, argument);
    }

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => name;

    // Static finders over the world that runs on this thread.

    public static SceneObject? Find(string name) => World.Require().Index.FindByName(name);
    public static SceneObject? FindWithTag(string tag) => World.Require().Index.FindByTag(tag);
    public static SceneObject[] FindGameObjectsWithTag(string tag) => World.Require().Index.FindAllByTag(tag);
    /// <summary>
    /// Finds only active and enabled components, because includeInactive keeps its default of
    /// false.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : Component => World.Require().Index.FindOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : Component => World.Require().Index.FindAllOfType<T>();

    /// <summary>
    /// Null is accepted and does nothing.
    /// </summary>
    public static void Destroy(SceneObject? obj) { if (obj != null) obj.World.Destroy(obj); }
    public static void Destroy(Component? c) { if (c != null) c.World.Destroy(c); }
    public static void DontDestroyOnLoad(SceneObject obj) => obj.World.MakePersistent(obj);

    /// <summary>Builds a copy of a template.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);
}
