namespace Truckline.Engine.Rendering;

public enum FogMode
{
    /// <summary>Fades in between FogStart and FogEnd.</summary>
    Linear,

    /// <summary>exp(-density * distance).</summary>
    Exponential,

    /// <summary>exp(-(density * distance)^2): clear near the camera, then thick quickly.</summary>
    ExponentialSquared,
}
