using System.Numerics;
using System.Runtime.CompilerServices;

namespace Truckline.Engine.Tweening;

/// <summary>
/// Drives every tween of a world after Update; pausing all holds them where they are. Tweens are
/// slots in a pool that grows when it runs out and is used again, so once a game has warmed up,
/// starting, running and ending tweens allocates nothing: the target overload of
/// <see cref="Value(SceneObject?, float, float, float, ITweenTarget, int)"/> and the transform
/// tweens take no closure. The setter overloads remain for menus, which may allocate the closure
/// they pass.
/// </summary>
public sealed class TweenEngine
{
    private const int InitialSlots = 32;

    private readonly World world;
    private TweenSlot[] slots;
    private int[] free;
    private int freeCount;

    // Running slots in the order they started: later tweens of one value win, as they always have.
    private int[] order;
    private int orderCount;
    private bool updating;

    internal TweenEngine(World world)
    {
        this.world = world;
        slots = new TweenSlot[InitialSlots];
        free = new int[InitialSlots];
        order = new int[InitialSlots];
        for (int i = 0; i < InitialSlots; i++)
        {
            slots[i] = new TweenSlot();
            free[i] = InitialSlots - 1 - i;
        }
        freeCount = InitialSlots;
    }

    /// <summary>A pause-all is in effect: the tweens that ran at that moment are held.</summary>
    public bool Paused { get; private set; }

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < orderCount; i++) if (slots[order[i]].Running) n++;
            return n;
        }
    }

    /// <summary>Drives <paramref name="target"/>'s <paramref name="channel"/> from one value to another, with no closure.</summary>
    public Tween Value(SceneObject? owner, float from, float to, float duration, ITweenTarget target, int channel = 0)
    {
        var t = Start(owner, TweenKind.FloatTarget, duration, out var s);
        s.FromF = from;
        s.ToF = to;
        s.Target = target;
        s.Channel = channel;
        return t;
    }

    public Tween Value(SceneObject? owner, float from, float to, float duration, Action<float> setter)
    {
        var t = Start(owner, TweenKind.FloatSetter, duration, out var s);
        s.FromF = from;
        s.ToF = to;
        s.Setter = setter;
        return t;
    }

    public Tween Vector(SceneObject? owner, Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Vectors(owner, TweenKind.VectorSetter, from, to, duration, setter);

    public Tween Color(SceneObject? owner, Color from, Color to, float duration, Action<Color> setter)
    {
        var t = Start(owner, TweenKind.ColorSetter, duration, out var s);
        s.FromC = from;
        s.ToC = to;
        s.Setter = setter;
        return t;
    }

    public Tween Rotation(SceneObject? owner, Quaternion from, Quaternion to, float duration, Action<Quaternion> setter)
    {
        var t = Start(owner, TweenKind.RotationSetter, duration, out var s);
        s.FromQ = from;
        s.ToQ = to;
        s.Setter = setter;
        return t;
    }

    public Tween Move(SceneObject o, Vector3 to, float duration) =>
        Vectors(o, TweenKind.Position, o.Transform.Position, to, duration, null);

    public Tween MoveLocal(SceneObject o, Vector3 to, float duration) =>
        Vectors(o, TweenKind.LocalPosition, o.Transform.LocalPosition, to, duration, null);

    /// <summary>Turns to the given Euler angles; each angle travels the short way round.</summary>
    public Tween Rotate(SceneObject o, Vector3 toEuler, float duration)
    {
        var from = o.Transform.EulerAngles;
        return Vectors(o, TweenKind.EulerAngles, from, ShortWay(from, toEuler), duration, null);
    }

    public Tween RotateLocal(SceneObject o, Vector3 toEuler, float duration)
    {
        var from = o.Transform.LocalEulerAngles;
        return Vectors(o, TweenKind.LocalEulerAngles, from, ShortWay(from, toEuler), duration, null);
    }

    public Tween Scale(SceneObject o, Vector3 to, float duration) =>
        Vectors(o, TweenKind.LocalScale, o.Transform.LocalScale, to, duration, null);

    /// <summary>Waits, then calls back: a tween of nothing.</summary>
    public Tween DelayedCall(SceneObject? owner, float seconds, Action callback) =>
        Start(owner, TweenKind.Nothing, seconds, out _).SetOnComplete(callback);

    private static Vector3 ShortWay(Vector3 from, Vector3 to) => new(
        from.X + Mathf.DeltaAngle(from.X, to.X),
        from.Y + Mathf.DeltaAngle(from.Y, to.Y),
        from.Z + Mathf.DeltaAngle(from.Z, to.Z));

    private Tween Vectors(SceneObject? owner, TweenKind kind, Vector3 from, Vector3 to, float duration, Action<Vector3>? setter)
    {
        var t = Start(owner, kind, duration, out var s);
        s.FromV = from;
        s.ToV = to;
        s.Setter = setter;
        return t;
    }

    private Tween Start(SceneObject? owner, TweenKind kind, float duration, out TweenSlot slot)
    {
        if (freeCount == 0) Grow();
        int index = free[--freeCount];
        slot = slots[index];
        slot.Begin(owner, kind, duration);
        if (orderCount == order.Length) Array.Resize(ref order, order.Length * 2);
        order[orderCount++] = index;
        return new Tween(this, index, slot.Generation);
    }

    private void Grow()
    {
        int old = slots.Length;
        Array.Resize(ref slots, old * 2);
        Array.Resize(ref free, old * 2);
        for (int i = slots.Length - 1; i >= old; i--)
        {
            slots[i] = new TweenSlot();
            free[freeCount++] = i;
        }
    }

    internal TweenSlot? Resolve(int index, int generation)
    {
        if ((uint)index >= (uint)slots.Length) return null;
        var s = slots[index];
        return s.InUse && s.Generation == generation ? s : null;
    }

    /// <summary>Stops every tween that animates this object; they do not complete.</summary>
    public void Cancel(SceneObject o)
    {
        for (int i = 0; i < orderCount; i++)
        {
            var s = slots[order[i]];
            if (s.Owner == o) s.Running = false;
        }
    }

    public bool IsTweening(SceneObject o)
    {
        for (int i = 0; i < orderCount; i++)
        {
            var s = slots[order[i]];
            if (s.Owner == o && s.Running) return true;
        }
        return false;
    }

    public void CancelAll()
    {
        for (int i = 0; i < orderCount; i++) slots[order[i]].Running = false;
        if (!updating) Compact();
    }

    /// <summary>
    /// Holds every tween running now. Tweens started afterwards run: the pause screen must be
    /// able to animate in while the race's tweens are frozen.
    /// </summary>
    public void PauseAll()
    {
        Paused = true;
        for (int i = 0; i < orderCount; i++)
        {
            var s = slots[order[i]];
            if (s.Running) s.Held = true;
        }
    }

    public void ResumeAll()
    {
        Paused = false;
        for (int i = 0; i < orderCount; i++) slots[order[i]].Held = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Update(float scaledDt, float unscaledDt)
    {
        if (orderCount == 0) return;
        // Tweens started by a callback during this pass wait for the next frame.
        int n = orderCount;
        updating = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = slots[order[i]];
                if (!s.Running || s.Held || s.HoldWhilePaused && Paused) continue;
                Advance(s, s.Unscaled ? unscaledDt : scaledDt);
            }
        }
        finally { updating = false; }
        Compact();
    }

    // Slots go back to the pool only here, never in the middle of a pass, so a slot that a
    // callback cancels cannot be handed to a new tween while the pass still holds its place.
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < orderCount; i++)
        {
            int index = order[i];
            var s = slots[index];
            if (s.Running) { order[kept++] = index; continue; }
            s.Release();
            free[freeCount++] = index;
        }
        orderCount = kept;
    }

    private static void Advance(TweenSlot t, float dt)
    {
        if (t.Owner != null && t.Owner.IsDestroyed) { t.Running = false; return; }
        if (t.Delay > 0f)
        {
            float used = MathF.Min(t.Delay, dt);
            t.Delay -= used;
            dt -= used;
            if (t.Delay > 0f) return;
        }
        t.Elapsed += dt;
        while (true)
        {
            bool legDone = t.Elapsed >= t.Duration;
            float raw = t.Duration <= 0f ? 1f : MathF.Min(t.Elapsed / t.Duration, 1f);
            float k = Easing.Evaluate(t.Ease, t.Forward ? raw : 1f - raw);
            Apply(t, k);
            t.OnUpdate?.Invoke(k);
            if (!t.Running) return;
            if (!legDone) return;

            if (t.PingPong && t.LegsLeft != 0)
            {
                if (t.LegsLeft > 0) t.LegsLeft--;
                if (t.LegsLeft != 0)
                {
                    t.Forward = !t.Forward;
                    t.Elapsed -= t.Duration;
                    if (t.Duration <= 0f) t.Elapsed = 0f;
                    continue;
                }
            }
            t.Running = false;
            if (t.Kind == TweenKind.FloatTarget) t.Target!.TweenCompleted(t.Channel);
            t.OnComplete?.Invoke();
            return;
        }
    }

    private static void Apply(TweenSlot t, float k)
    {
        switch (t.Kind)
        {
            case TweenKind.FloatSetter:
                ((Action<float>)t.Setter!)(t.FromF + (t.ToF - t.FromF) * k);
                break;
            case TweenKind.FloatTarget:
                t.Target!.SetTweenValue(t.Channel, t.FromF + (t.ToF - t.FromF) * k);
                break;
            case TweenKind.VectorSetter:
                ((Action<Vector3>)t.Setter!)(Lerp(t, k));
                break;
            case TweenKind.ColorSetter:
                var a = t.FromC;
                var b = t.ToC;
                ((Action<Color>)t.Setter!)(new Color(
                    a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k,
                    a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k));
                break;
            case TweenKind.RotationSetter:
                ((Action<Quaternion>)t.Setter!)(Quaternion.Normalize(Quaternion.Lerp(t.FromQ, t.ToQ, k)));
                break;
            case TweenKind.Position:
                t.Owner!.Transform.Position = Lerp(t, k);
                break;
            case TweenKind.LocalPosition:
                t.Owner!.Transform.LocalPosition = Lerp(t, k);
                break;
            case TweenKind.EulerAngles:
                t.Owner!.Transform.EulerAngles = Lerp(t, k);
                break;
            case TweenKind.LocalEulerAngles:
                t.Owner!.Transform.LocalEulerAngles = Lerp(t, k);
                break;
            case TweenKind.LocalScale:
                t.Owner!.Transform.LocalScale = Lerp(t, k);
                break;
        }
    }

    private static Vector3 Lerp(TweenSlot t, float k) => t.FromV + (t.ToV - t.FromV) * k;
}
