namespace Truckline.Engine;

/// <summary>A handle to a loaded (or once loaded) scene.</summary>
public readonly record struct Scene(string Name, int Handle)
{
    internal static readonly Scene Persistent = new("DontDestroyOnLoad", -1);

    public bool IsValid => Handle != 0;
    public bool IsLoaded => World.Current?.Scenes.IsLoaded(this) ?? false;
}

public enum LoadSceneMode { Single, Additive }
