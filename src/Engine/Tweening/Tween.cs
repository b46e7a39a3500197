namespace Truckline.Engine.Tweening;

/// <summary>
/// One running animation of a value from a start to an end over a duration. Build it with
/// <see cref="TweenEngine"/> or the <see cref="Tweens"/> helpers, then chain the settings.
/// </summary>
public sealed class Tween
{
    internal Action<float>? Apply;
    internal float Elapsed;
    internal int LegsLeft;
    internal bool Forward = true;
    internal bool Held;

    internal Tween(SceneObject? owner, float duration, Action<float> apply)
    {
        Owner = owner;
        Duration = MathF.Max(0f, duration);
        Apply = apply;
    }

    public SceneObject? Owner { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public float Delay { get; private set; }
    public bool Unscaled { get; private set; }
    public bool PingPong { get; private set; }

    /// <summary>Round trips of a ping-pong; -1 loops for ever.</summary>
    public int Loops { get; private set; }

    public bool IsRunning { get; internal set; } = true;
    internal Action<float>? OnUpdateCallback;
    internal Action? OnCompleteCallback;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }

    /// <summary>Runs on real time, so it moves on while the time scale is 0.</summary>
    public Tween SetIgnoreTimeScale(bool unscaled = true) { Unscaled = unscaled; return this; }

    /// <summary>There and back <paramref name="loops"/> times (each loop is one round trip), ending at the start value.</summary>
    public Tween SetLoopPingPong(int loops = -1)
    {
        PingPong = true;
        Loops = loops;
        LegsLeft = loops < 0 ? -1 : Math.Max(1, loops) * 2;
        return this;
    }

    /// <summary>Called with the eased progress 0..1 after each update.</summary>
    public Tween SetOnUpdate(Action<float> callback) { OnUpdateCallback = callback; return this; }
    public Tween SetOnComplete(Action callback) { OnCompleteCallback = callback; return this; }

    public void Cancel() => IsRunning = false;
}
