using System.Runtime.CompilerServices;
using Truckline.Engine.Input;
using Truckline.Engine.Sequences;
using Truckline.Engine.Storage;
using Truckline.Engine.Tweening;

namespace Truckline.Engine;

/// <summary>
/// Everything one running game owns: its objects, clocks, scenes, sequences, tweens, input
/// and engine systems. One world runs on one thread; the static facades (Time, Input,
/// SceneManager, SceneObject.Find …) reach the world current on the calling thread.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateUpdateList = new();
    private readonly List<Component> fixedUpdateList = new();
    private readonly List<Component> focusList = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Component> awakeQueue = new();
    private readonly Dictionary<Type, IWorldSystem> systemsByType = new();
    private readonly List<IWorldSystem> systems = new();
    private int building;
    private bool listsDirty;

    public World()
    {
        Index = new ObjectIndex();
        Scenes = new SceneDirector(this);
        Scenes.SceneLoaded += (_, _) => sceneLoaded = true;
        Sequences = new SequenceScheduler(this);
        Tweens = new TweenEngine(this);
        current ??= this;
    }

    /// <summary>The world running on this thread, if any.</summary>
    public static World? Current => current;

    public static World Require() => current ?? throw new InvalidOperationException("no world is running on this thread");

    /// <summary>Makes this world the one the static facades reach on this thread.</summary>
    public void MakeCurrent() => current = this;

    public ObjectIndex Index { get; }
    public SceneDirector Scenes { get; }
    public SequenceScheduler Sequences { get; }
    public TweenEngine Tweens { get; }
    public TimeState Clock { get; } = new();
    public InputState Input { get; private set; } = new();

    /// <summary>The preference store; in memory unless the host gives it a file.</summary>
    public PreferenceStore Prefs { get; set; } = new();

    /// <summary>Whether the window has the focus; changes reach OnApplicationFocus.</summary>
    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>The frame rate the game asks of its host; 0 leaves it to the host. A window caps its frames to it.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Called by the host between LateUpdate and the end of the frame.</summary>
    public Action? Render { get; set; }

    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Timings of the last frame.</summary>
    public FrameTimings Timings { get; } = new();

    public T GetSystem<T>() where T : class, IWorldSystem
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = (T)Activator.CreateInstance(typeof(T), this)!;
        AddSystem(created);
        return created;
    }

    public T? TryGetSystem<T>() where T : class, IWorldSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IWorldSystem system)
    {
        systemsByType[system.GetType()] = system;
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds with this input.</summary>
    /// <summary>Grows whenever a transform that carries a static collider changes.</summary>
    internal int StaticColliderMoves;

    /// <summary>Grows whenever an object's layer changes: what the physics keeps of its bodies' layers is then found again.</summary>
    internal int LayerChanges;

    /// <summary>Whether a scene finished loading since the frame began; the next frame then starts its physics afresh.</summary>
    private bool sceneLoaded;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float realDelta, InputState input)
    {
        MakeCurrent();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool afterLoad = sceneLoaded;
        sceneLoaded = false;
        var clock = Clock;
        clock.FrameCount++;
        float capped = Math.Clamp(realDelta, 0f, TimeState.MaxDeltaTime);
        clock.UnscaledTime += realDelta;
        clock.UnscaledDeltaTime = capped;
        clock.DeltaTime = capped * clock.TimeScale;
        clock.Time += clock.DeltaTime;

        // 1. input
        Input = input;

        // 2. loads that are ready
        Scenes.FinishReady();

        // 3. physics steps
        RunPendingStarts();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int steps = 0;
        clock.Accumulator += clock.DeltaTime;
        // The frame after a scene was built is as long as the build: its game time counts, so
        // that what waits in game time does not wait longer, but the new scene's physics starts
        // with one step instead of a burst that replays the build.
        if (afterLoad) clock.Accumulator = MathF.Min(clock.Accumulator, clock.FixedDeltaTime);
        while (clock.TimeScale > 0f && clock.Accumulator >= clock.FixedDeltaTime - 1e-6f)
        {
            clock.Accumulator -= clock.FixedDeltaTime;
            clock.FixedTime += clock.FixedDeltaTime;
            steps++;
            clock.InFixedStep = true;
            try
            {
                for (int i = 0; i < systems.Count; i++) systems[i].BeforeFixedStep();
                Visit(fixedUpdateList, static c => c.FixedUpdate());
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(clock.FixedDeltaTime);
                Sequences.ResumePhysics();
            }
            finally { clock.InFixedStep = false; }
        }
        if (clock.TimeScale <= 0f) clock.Accumulator = 0f;
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        // 4. update
        for (int i = 0; i < systems.Count; i++) systems[i].BeforeUpdate();
        RunPendingStarts();
        Visit(updateList, static c => c.Update());
        Sequences.ResumeFrame();
        Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime);

        // 5. late update
        Visit(lateUpdateList, static c => c.LateUpdate());
        for (int i = 0; i < systems.Count; i++) systems[i].AfterLateUpdate();

        // 6. render
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Render?.Invoke();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();

        // 7. end of frame
        Sequences.ResumeEndOfFrame();
        FlushDestroys();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();

        var f = System.Diagnostics.Stopwatch.Frequency;
        Timings.Physics = (t2 - t1) / (double)f;
        Timings.Update = (t3 - t2) / (double)f;
        Timings.Render = (t4 - t3) / (double)f;
        Timings.Frame = (t5 - t0) / (double)f;
        Timings.PhysicsSteps = steps;
        Timings.PhysicsAllocatedBytes = alloc1 - alloc0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Visit(List<Component> list, Action<Component> call)
    {
        // Index loop: components added during the pass join at the end and run this frame.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.started && c.IsActiveAndEnabled) call(c);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Start may add components; those start in the next pass.
        startBatch.Clear();
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBatch)
        {
            if (c.destroyed || c.started) continue;
            if (!c.IsActiveAndEnabled) { pendingStart.Add(c); continue; }
            c.started = true;
            c.Start();
        }
        startBatch.Clear();
    }

    /// <summary>Raises OnApplicationFocus on every component that listens.</summary>
    public void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        MakeCurrent();
        for (int i = 0; i < focusList.Count; i++)
        {
            var c = focusList[i];
            if (c.IsActiveAndEnabled) c.OnApplicationFocus(focus);
        }
    }

    // ---- objects and components ----

    internal void Register(SceneObject o)
    {
        o.scene = Scenes.Active;
        objects.Add(o);
        Index.Add(o);
    }

    internal void OnComponentAdded(Component c)
    {
        c.callbacks = CallbackTable.For(c.GetType());
        Index.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Awaken(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Awaken(Component c)
    {
        if (c.awoken || c.destroyed) return;
        if (building > 0)
        {
            if (!c.awakeQueued) { c.awakeQueued = true; awakeQueue.Add(c); }
            return;
        }
        c.awoken = true;
        AddToLists(c);
        c.Awake();
        if (c.destroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddToLists(Component c)
    {
        var m = c.callbacks;
        if ((m & CallbackMask.Update) != 0) updateList.Add(c);
        if ((m & CallbackMask.LateUpdate) != 0) lateUpdateList.Add(c);
        if ((m & CallbackMask.FixedUpdate) != 0) fixedUpdateList.Add(c);
        if ((m & CallbackMask.ApplicationFocus) != 0) focusList.Add(c);
        pendingStart.Add(c);
    }

    private void Enable(Component c)
    {
        if (c.enabledCallbackDone) return;
        c.enabledCallbackDone = true;
        c.OnEnable();
    }

    private void Disable(Component c)
    {
        if (!c.enabledCallbackDone) return;
        c.enabledCallbackDone = false;
        Sequences.StopAll(c);
        c.OnDisable();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.awoken || c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) { Enable(c); if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c); }
        else Disable(c);
    }

    internal void RefreshActive(SceneObject root)
    {
        if (!ActivityChanges(root)) return;
        Propagate(root);

        void Propagate(SceneObject o)
        {
            bool was = o.activeInHierarchy;
            bool act = o.ComputeActiveInHierarchy();
            o.activeInHierarchy = act;
            if (was != act && !o.destroyed)
            {
                var comps = o.components;
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (act)
                    {
                        if (!c.awoken) Awaken(c);
                        else if (c.Enabled) Enable(c);
                    }
                    else if (c.awoken && building == 0) Disable(c);
                }
            }
            for (int i = 0; i < o.Transform.ChildCount; i++) Propagate(o.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Whether activating or deactivating changes this object or a direct child (a loop: this runs on every SetActive).</summary>
    private static bool ActivityChanges(SceneObject root)
    {
        if (root.ComputeActiveInHierarchy() != root.activeInHierarchy) return true;
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (o.activeInHierarchy != o.ComputeActiveInHierarchy()) return true;
        }
        return false;
    }

    /// <summary>Runs a scene builder; the objects it makes wake up together when it returns.</summary>
    internal void BuildScene(Action build)
    {
        building++;
        try { build(); }
        finally { building--; }
        if (building > 0) return;
        var queue = awakeQueue.ToArray();
        awakeQueue.Clear();
        foreach (var c in queue) c.awakeQueued = false;
        foreach (var c in queue) if (c.SceneObject.ActiveInHierarchy) Awaken(c);
    }

    public void Destroy(SceneObject o)
    {
        if (o.destroyQueued || o.destroyed) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    public void Destroy(Component c)
    {
        if (c.destroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once; the loop normally defers destruction to the end of the frame.</summary>
    public void DestroyImmediate(SceneObject o) => DestroyTree(o);

    internal void MakePersistent(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        root.scene = Scene.Persistent;
    }

    internal void DestroySceneNow(Scene scene)
    {
        foreach (var o in objects.ToArray())
            if (!o.destroyed && o.Transform.Parent == null && o.scene == scene) DestroyTree(o);
    }

    internal void NotifySceneReplaced()
    {
        Sequences.DropDead();
        for (int i = 0; i < systems.Count; i++) systems[i].OnSceneReplaced();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FlushDestroys()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var cs = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in cs) DestroyComponent(c);
            }
            if (destroyQueue.Count > 0)
            {
                var os = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in os) DestroyTree(o);
            }
        }
        if (listsDirty) CompactLists();
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.awoken) { Disable(c); c.OnDestroy(); }
        c.destroyed = true;
        c.SceneObject.components.Remove(c);
        Index.Remove(c);
        listsDirty = true;
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.destroyed) return;
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(o.Transform.GetChild(i).SceneObject);
        foreach (var c in o.components.ToArray())
            if (c.awoken && !c.destroyed) Disable(c);
        foreach (var c in o.components.ToArray())
        {
            if (c.destroyed) continue;
            if (c.awoken) c.OnDestroy();
            c.destroyed = true;
            Index.Remove(c);
        }
        o.destroyed = true;
        o.activeInHierarchy = false;
        Index.Remove(o);
        objects.Remove(o);
        if (o.Transform.Parent != null && !o.Transform.Parent.SceneObject.destroyed)
            o.Transform.SetParent(null, false);
        listsDirty = true;
    }

    private void CompactLists()
    {
        listsDirty = false;
        updateList.RemoveAll(IsDead);
        lateUpdateList.RemoveAll(IsDead);
        fixedUpdateList.RemoveAll(IsDead);
        focusList.RemoveAll(IsDead);
        pendingStart.RemoveAll(IsDead);
    }

    private static readonly Predicate<Component> IsDead = static c => c.destroyed;

    public void Dispose()
    {
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        if (current == this) current = null;
    }
}
