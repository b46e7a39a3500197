namespace Truckline.Engine.Rendering;

/// <summary>A value picked uniformly between Min and Max; a plain float converts to a constant.</summary>
public readonly record struct RandomRange(float Min, float Max)
{
    public RandomRange(float value) : this(value, value) { }

    public static implicit operator RandomRange(float value) => new(value, value);

    public float Pick(Random random) => At((float)random.NextDouble());

    /// <summary>The value a share <paramref name="t"/> (0 to 1) of the way from Min to Max.</summary>
    public float At(float t) => Min == Max ? Min : Min + t * (Max - Min);
}
