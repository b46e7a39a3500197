/*
 * Forwards each read and write to the RenderSystem of the calling thread's world and holds no
 * state itself, so a value set here lasts only as long as that world's system.
 */
namespace Truckline.Engine.Rendering;

/// <summary>Sky, ambient light and fog of the world running on this thread.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on each access, not cached in a static, which would tie every thread to one world.
    /// </summary>
    private static RenderSystem S => World.Require().GetSystem<RenderSystem>();

    public static Color AmbientColor { get => S.AmbientColor; set => S.AmbientColor = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static Color SkyZenithColor { get => S.SkyZenithColor; set => S.SkyZenithColor = value; }
    public static Color SkyHorizonColor { get => S.SkyHorizonColor; set => S.SkyHorizonColor = value; }
    public static Color SkyGroundColor { get => S.SkyGroundColor; set => S.SkyGroundColor = value; }
    /// <summary>
    /// Reading may not return what was set: an assigned light that is null or disabled gives way to
    /// the first registered light, or null if there is none.
    /// </summary>
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }
}
