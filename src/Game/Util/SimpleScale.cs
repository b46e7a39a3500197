using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Util;

/// <summary>
/// A one-shot scale animation for an interface element: once started, the element's width and
/// height follow two curves over their 0..1 span. Progress is not rewound when the run ends, so
/// whoever starts it again sets <see cref="tmpTime"/> back first or the end state shows at once.
/// </summary>
public sealed class SimpleScale : Component
{
    /// <summary>How many runs a second: 2 takes half a second.</summary>
    public int speed = 2;

    /// <summary>Carried with the element's settings; the animation does not read it.</summary>
    public Vector3 dir = Vector3.UnitY;

    /// <summary>Width and height factors over the run; a missing curve is an empty one and gives 0.</summary>
    public ResponseCurve? curveX;
    public ResponseCurve? curveY;

    /// <summary>How far the run has got, 0 to 1.</summary>
    public float tmpTime;

    public RectTransform? rectTransform;
    public bool startAnimation;

    /// <summary>Runs on real time, for screens that must move while the game's clock is stopped.</summary>
    public bool ignoreTimeScale;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!startAnimation) return;
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        tmpTime = Mathf.MoveTowards(tmpTime, 1f, dt * speed);
        if (rectTransform != null) rectTransform.Transform.LocalScale = ScaleAt(tmpTime);
        if (tmpTime == 1f) startAnimation = false;
    }

    /// <summary>The element's scale a share <paramref name="t"/> of the way through the run.</summary>
    public Vector3 ScaleAt(float t) => new(curveX?.Evaluate(t) ?? 0f, curveY?.Evaluate(t) ?? 0f, 1f);
}
