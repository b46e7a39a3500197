/*
 * Base class for behaviours: it holds the state flags of one component and gives short access to
 * its object and world. Attaching through SceneObject.AddComponent sets SceneObject, and
 * Transform, Name, Tag, World and the lookups go through that reference, so they need an attached
 * component. Changes to Enabled are reported to the World, and coroutines run in the world's
 * Sequences.
 */
using System.Collections;
using Truckline.Engine.Sequences;

namespace Truckline.Engine;

/// <summary>
/// Behaviour attached to a scene object. The loop calls only the callbacks a type overrides.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool awakeQueued;
    internal bool started;
    /// <summary>
    /// Lookups in SceneObject and ObjectIndex skip a component once this is set, even while it is
    /// still in their lists.
    /// </summary>
    internal bool destroyed;
    internal bool enabledCallbackDone;
    internal CallbackMask callbacks;

    /// <summary>
    /// Null until AddComponent sets it, which is also how AddComponent recognises a component that
    /// has no owner yet.
    /// </summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public World World => SceneObject.World;
    public bool IsDestroyed => destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Writing the same value again must not notify the world. A real change stores the
            // field first, so the world reads the new value during the call.
            if (enabled == value) return;
            enabled = value;
            World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, not destroyed, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// The component is passed as the owner, the same key StopAllCoroutines hands to StopAll.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Sequences.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) World.Sequences.Stop(routine); }
    public void StopAllCoroutines() => World.Sequences.StopAll(this);

    public void SendMessage(string method, object? argument = null) => SceneObject.SendMessage(method, argument);

    /// <summary>
    /// The null check lets a component that is not attached yet be printed too.
    /// </summary>
    public override string ToString() => $"{GetType().Name} on '{(SceneObject == null ? "?" : Name)}'";
}
