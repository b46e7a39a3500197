namespace Truckline.Engine.Rendering;

/// <summary>A value picked uniformly between Min and Max; a plain float converts to a constant.</summary>
public readonly record struct RandomRange(float Min, float Max)
{
    public RandomRange(float value) : this(value, value) { }

    public static implicit operator RandomRange(float value) => new(value, value);

    public float Pick(Random random) => Min == Max ? Min : Min + (float)random.NextDouble() * (Max - Min);
}
