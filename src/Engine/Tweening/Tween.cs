namespace Truckline.Engine.Tweening;

/// <summary>
/// A handle on one running animation of a value from a start to an end over a duration. Build
/// it with <see cref="TweenEngine"/> or the <see cref="Tweens"/> helpers, then chain the settings.
/// The tween itself is a slot in its engine's pool that is used again once the tween has ended;
/// a handle kept past that end reads as not running and its settings and Cancel do nothing, so
/// keeping one is always safe. The default handle is such a stale one.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenEngine? engine;
    private readonly int index;
    private readonly int generation;

    internal Tween(TweenEngine engine, int index, int generation)
    {
        this.engine = engine;
        this.index = index;
        this.generation = generation;
    }

    private TweenSlot? Slot => engine?.Resolve(index, generation);

    public bool IsRunning => Slot is { Running: true };
    public SceneObject? Owner => Slot?.Owner;
    public float Duration => Slot?.Duration ?? 0f;
    public Ease Ease => Slot?.Ease ?? Ease.Linear;
    public float Delay => Slot?.Delay ?? 0f;
    public bool Unscaled => Slot?.Unscaled ?? false;
    public bool PingPong => Slot?.PingPong ?? false;

    /// <summary>Round trips of a ping-pong; -1 loops for ever.</summary>
    public int Loops => Slot?.Loops ?? 0;

    public Tween SetEase(Ease ease)
    {
        if (Slot is { } s) s.Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Slot is { } s) s.Delay = seconds;
        return this;
    }

    /// <summary>Runs on real time, so it moves on while the time scale is 0.</summary>
    public Tween SetIgnoreTimeScale(bool unscaled = true)
    {
        if (Slot is { } s) s.Unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Held whenever a pause-all is in effect, even one that began before this tween did: a race's
    /// own animations wait for the resume, where a pause screen's run during the pause.
    /// </summary>
    public Tween SetHoldWhilePaused(bool hold = true)
    {
        if (Slot is { } s) s.HoldWhilePaused = hold;
        return this;
    }

    /// <summary>There and back <paramref name="loops"/> times (each loop is one round trip), ending at the start value.</summary>
    public Tween SetLoopPingPong(int loops = -1)
    {
        if (Slot is { } s)
        {
            s.PingPong = true;
            s.Loops = loops;
            s.LegsLeft = loops < 0 ? -1 : Math.Max(1, loops) * 2;
        }
        return this;
    }

    /// <summary>Called with the eased progress 0..1 after each update.</summary>
    public Tween SetOnUpdate(Action<float> callback)
    {
        if (Slot is { } s) s.OnUpdate = callback;
        return this;
    }

    public Tween SetOnComplete(Action callback)
    {
        if (Slot is { } s) s.OnComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; it does not complete.</summary>
    public void Cancel()
    {
        if (Slot is { } s) s.Running = false;
    }

    public bool Equals(Tween other) => engine == other.engine && index == other.index && generation == other.generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(engine, index, generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
