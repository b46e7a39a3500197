namespace Truckline.Engine.Rendering;

/// <summary>
/// What one quality level trades for speed. DrawDistance multiplies every camera's far clip
/// plane (and so the distance beyond which nothing is drawn); ParticleBudget multiplies every
/// particle system's MaxParticles.
/// </summary>
public sealed record QualityLevel(
    string Name,
    float DrawDistance,
    bool Shadows,
    float ShadowDistance,
    int AntiAliasing,
    float ParticleBudget);
