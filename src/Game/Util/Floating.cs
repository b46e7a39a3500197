using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;

namespace Truckline.Game.Util;

/// <summary>A gentle bob: the object swings to and fro along a direction about where it was created.</summary>
public sealed class Floating : Component
{
    private const float TwoPi = 6.2831855f;

    /// <summary>How far either side of the start it swings, in world units.</summary>
    public float Length = 0.05f;

    /// <summary>Radians per second: one swing to and fro takes 2π / speed seconds.</summary>
    public float speed = 1f;

    public Vector3 direction = Vector3.UnitY;
    public float currentAngle;
    public Vector3 startPos;

    // Start rather than Awake: the scenes are built in code and set the fields after adding the
    // component, so its creation proper is over only by the first frame.
    protected override void Start()
    {
        startPos = Transform.Position;
        // A zero direction would normalise to NaN and send the object off the map: it stays put instead.
        float length = direction.Length();
        direction = length > 1e-6f ? direction / length : Vector3.Zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        currentAngle += Time.deltaTime * speed;
        // Kept within one turn however fast or which way it runs, so the angle never loses precision.
        if (currentAngle >= TwoPi || currentAngle < 0f) currentAngle -= TwoPi * MathF.Floor(currentAngle / TwoPi);
        Transform.Position = startPos + direction * (MathF.Sin(currentAngle) * Length);
    }
}
