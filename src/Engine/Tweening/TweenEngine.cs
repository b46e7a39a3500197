using System.Numerics;

namespace Truckline.Engine.Tweening;

/// <summary>Drives every tween of a world after Update; pausing all holds them where they are.</summary>
public sealed class TweenEngine
{
    private readonly World world;
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> batch = new();

    internal TweenEngine(World world) => this.world = world;

    /// <summary>A pause-all is in effect: the tweens that ran at that moment are held.</summary>
    public bool Paused { get; private set; }
    public int Count => tweens.Count(t => t.IsRunning);

    public Tween Value(SceneObject? owner, float from, float to, float duration, Action<float> setter)
    {
        var t = new Tween(owner, duration, k => setter(from + (to - from) * k));
        return Add(t);
    }

    public Tween Vector(SceneObject? owner, Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        var t = new Tween(owner, duration, k => setter(from + (to - from) * k));
        return Add(t);
    }

    public Tween Color(SceneObject? owner, Color from, Color to, float duration, Action<Color> setter)
    {
        var t = new Tween(owner, duration, k => setter(new Color(
            from.R + (to.R - from.R) * k, from.G + (to.G - from.G) * k,
            from.B + (to.B - from.B) * k, from.A + (to.A - from.A) * k)));
        return Add(t);
    }

    public Tween Rotation(SceneObject? owner, Quaternion from, Quaternion to, float duration, Action<Quaternion> setter)
    {
        var t = new Tween(owner, duration, k => setter(Quaternion.Normalize(Quaternion.Lerp(from, to, k))));
        return Add(t);
    }

    public Tween Move(SceneObject o, Vector3 to, float duration)
    {
        var from = o.Transform.Position;
        return Vector(o, from, to, duration, p => o.Transform.Position = p);
    }

    public Tween MoveLocal(SceneObject o, Vector3 to, float duration)
    {
        var from = o.Transform.LocalPosition;
        return Vector(o, from, to, duration, p => o.Transform.LocalPosition = p);
    }

    /// <summary>Turns to the given Euler angles; each angle travels the short way round.</summary>
    public Tween Rotate(SceneObject o, Vector3 toEuler, float duration)
    {
        var from = o.Transform.EulerAngles;
        var to = new Vector3(
            from.X + Mathf.DeltaAngle(from.X, toEuler.X),
            from.Y + Mathf.DeltaAngle(from.Y, toEuler.Y),
            from.Z + Mathf.DeltaAngle(from.Z, toEuler.Z));
        return Vector(o, from, to, duration, e => o.Transform.EulerAngles = e);
    }

    public Tween RotateLocal(SceneObject o, Vector3 toEuler, float duration)
    {
        var from = o.Transform.LocalEulerAngles;
        var to = new Vector3(
            from.X + Mathf.DeltaAngle(from.X, toEuler.X),
            from.Y + Mathf.DeltaAngle(from.Y, toEuler.Y),
            from.Z + Mathf.DeltaAngle(from.Z, toEuler.Z));
        return Vector(o, from, to, duration, e => o.Transform.LocalEulerAngles = e);
    }

    public Tween Scale(SceneObject o, Vector3 to, float duration)
    {
        var from = o.Transform.LocalScale;
        return Vector(o, from, to, duration, s => o.Transform.LocalScale = s);
    }

    /// <summary>Waits, then calls back: a tween of nothing.</summary>
    public Tween DelayedCall(SceneObject? owner, float seconds, Action callback) =>
        Add(new Tween(owner, seconds, static _ => { })).SetOnComplete(callback);

    private Tween Add(Tween t)
    {
        tweens.Add(t);
        return t;
    }

    /// <summary>Stops every tween that animates this object; they do not complete.</summary>
    public void Cancel(SceneObject o)
    {
        foreach (var t in tweens) if (t.Owner == o) t.IsRunning = false;
    }

    public bool IsTweening(SceneObject o)
    {
        foreach (var t in tweens) if (t.Owner == o && t.IsRunning) return true;
        return false;
    }

    public void CancelAll()
    {
        foreach (var t in tweens) t.IsRunning = false;
        tweens.Clear();
    }

    /// <summary>
    /// Holds every tween running now. Tweens started afterwards run: the pause screen must be
    /// able to animate in while the race's tweens are frozen.
    /// </summary>
    public void PauseAll()
    {
        Paused = true;
        foreach (var t in tweens) if (t.IsRunning) t.Held = true;
    }

    public void ResumeAll()
    {
        Paused = false;
        foreach (var t in tweens) t.Held = false;
    }

    internal void Update(float scaledDt, float unscaledDt)
    {
        if (tweens.Count == 0) return;
        batch.Clear();
        batch.AddRange(tweens);
        foreach (var t in batch)
            if (!t.Held) Advance(t, t.Unscaled ? unscaledDt : scaledDt);
        batch.Clear();
        tweens.RemoveAll(static t => !t.IsRunning);
    }

    private void Advance(Tween t, float dt)
    {
        if (!t.IsRunning) return;
        if (t.Owner != null && t.Owner.IsDestroyed) { t.IsRunning = false; return; }
        if (t.Delay > 0f)
        {
            float used = MathF.Min(t.Delay, dt);
            t.SetDelay(t.Delay - used);
            dt -= used;
            if (t.Delay > 0f) return;
        }
        t.Elapsed += dt;
        while (true)
        {
            bool legDone = t.Elapsed >= t.Duration;
            float raw = t.Duration <= 0f ? 1f : MathF.Min(t.Elapsed / t.Duration, 1f);
            float k = Easing.Evaluate(t.Ease, t.Forward ? raw : 1f - raw);
            t.Apply!(k);
            t.OnUpdateCallback?.Invoke(k);
            if (!t.IsRunning) return;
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
            t.IsRunning = false;
            t.OnCompleteCallback?.Invoke();
            return;
        }
    }
}
