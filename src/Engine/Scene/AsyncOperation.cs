namespace Truckline.Engine;

/// <summary>A scene load or unload under way. A timed sequence may yield it to wait for it.</summary>
public sealed class AsyncOperation
{
    internal int StartFrame;
    internal Action? Work;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false, a finished load waits before it replaces the scene (progress stays at 0.9).</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? Completed;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
