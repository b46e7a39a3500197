using System.Runtime.CompilerServices;

namespace Truckline.Engine;

/// <summary>
/// The scenes of one world: what can be loaded by name, what is loaded, which one is active,
/// and the loads under way. Loads finish at the start of a later frame, never inside the call.
/// </summary>
public sealed class SceneDirector
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new();
    private readonly List<Scene> loaded = new();
    private readonly List<AsyncOperation> pending = new();
    private int nextHandle = 1;

    internal SceneDirector(World world)
    {
        this.world = world;
        Active = new Scene("Untitled", nextHandle++);
        loaded.Add(Active);
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene Active { get; private set; }

    /// <summary>Raised after a load has woken up every object of the new scene.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public IReadOnlyList<Scene> Loaded => loaded;

    public bool LoadPending => pending.Count > 0;

    /// <summary>Makes a scene loadable by name; the builder creates its objects.</summary>
    public void Register(string name, Action<World> build) => builders[name] = build;

    public bool Exists(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    internal bool IsLoaded(Scene s) => loaded.Contains(s);

    /// <summary>Makes a loaded scene the one new objects go to; false when it is not loaded.</summary>
    public bool SetActive(Scene scene)
    {
        if (!loaded.Contains(scene)) return false;
        Active = scene;
        return true;
    }

    public Scene GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return default;
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"there is no scene named '{name}'", nameof(name));
        var op = new AsyncOperation { StartFrame = world.Clock.FrameCount, Progress = 0.9f };
        op.Work = () => Load(name, build, mode);
        pending.Add(op);
        return op;
    }

    /// <summary>Loads at once, inside the call: for start-up and tests.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"there is no scene named '{name}'", nameof(name));
        Load(name, build, mode);
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation { StartFrame = world.Clock.FrameCount, Progress = 0.9f };
        op.Work = () => Unload(scene);
        pending.Add(op);
        return op;
    }

    /// <summary>Step 2 of the frame: finish the loads that were started in an earlier frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void FinishReady()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.StartFrame >= world.Clock.FrameCount || !op.AllowSceneActivation) continue;
            pending.RemoveAt(i--);
            op.Work!();
            op.Finish();
        }
    }

    private void Load(string name, Action<World> build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) Unload(s);
            world.NotifySceneReplaced();
        }
        var scene = new Scene(name, nextHandle++);
        loaded.Add(scene);
        var previousActive = Active;
        Active = scene;
        world.BuildScene(() => build(world));
        if (mode == LoadSceneMode.Additive) Active = previousActive;
        SceneLoaded?.Invoke(scene, mode);
    }

    private void Unload(Scene scene)
    {
        if (!loaded.Remove(scene)) return;
        world.DestroySceneNow(scene);
        SceneUnloaded?.Invoke(scene);
        if (Active == scene) Active = loaded.Count > 0 ? loaded[^1] : default;
    }
}
