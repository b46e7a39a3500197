using Truckline.Engine;

namespace Truckline.Content.Levels;

/// <summary>Sky, fog, sun and the colours the ground is painted with.</summary>
public sealed record LevelTheme(
    Color SkyZenith,
    Color SkyHorizon,
    Color SkyGround,
    Color Fog,
    float FogStart,
    float FogEnd,
    Color Ambient,
    float SunPitch,
    float SunYaw,
    Color SunColor,
    float SunIntensity,
    Color GroundBase,
    Color GroundVariation,
    Color GroundSlope,
    Color Road,
    Color Ruts,
    Color Shoulder,
    GroundPattern Pattern);
