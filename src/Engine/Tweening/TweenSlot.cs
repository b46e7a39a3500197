using System.Numerics;

namespace Truckline.Engine.Tweening;

/// <summary>What a tween slot writes each update.</summary>
internal enum TweenKind
{
    Nothing,
    FloatSetter,
    FloatTarget,
    VectorSetter,
    ColorSetter,
    RotationSetter,
    Position,
    LocalPosition,
    EulerAngles,
    LocalEulerAngles,
    LocalScale,
}

/// <summary>
/// One tween's state, kept in the engine's pool and used again once the tween has ended; a
/// <see cref="Tween"/> handle names it by index and generation.
/// </summary>
internal sealed class TweenSlot
{
    public int Generation;
    public bool InUse;
    public bool Running;
    public SceneObject? Owner;
    public TweenKind Kind;
    public float Duration;
    public float Elapsed;
    public float Delay;
    public Ease Ease;
    public bool Unscaled;
    public bool PingPong;
    public int Loops;
    public int LegsLeft;
    public bool Forward;
    public bool Held;
    public bool HoldWhilePaused;

    public float FromF, ToF;
    public Vector3 FromV, ToV;
    public Color FromC, ToC;
    public Quaternion FromQ, ToQ;
    public Delegate? Setter;
    public ITweenTarget? Target;
    public int Channel;

    public Action<float>? OnUpdate;
    public Action? OnComplete;

    public void Begin(SceneObject? owner, TweenKind kind, float duration)
    {
        InUse = true;
        Running = true;
        Owner = owner;
        Kind = kind;
        Duration = MathF.Max(0f, duration);
        Elapsed = 0f;
        Delay = 0f;
        Ease = Ease.Linear;
        Unscaled = false;
        PingPong = false;
        Loops = 0;
        LegsLeft = 0;
        Forward = true;
        Held = false;
        HoldWhilePaused = false;
    }

    /// <summary>Lets go of everything the tween referred to, so a pooled slot keeps nothing alive.</summary>
    public void Release()
    {
        InUse = false;
        Running = false;
        Generation++;
        Owner = null;
        Setter = null;
        Target = null;
        OnUpdate = null;
        OnComplete = null;
    }
}
