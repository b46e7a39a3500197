namespace Truckline.Engine.Rendering;

/// <summary>The quality level of the world running on this thread: 0 "Low", 1 "Medium", 2 "High".</summary>
public static class QualitySettings
{
    private static RenderSystem S => World.Require().GetSystem<RenderSystem>();

    public static int GetQualityLevel() => S.QualityLevelIndex;

    public static void SetQualityLevel(int level) => S.QualityLevelIndex = level;

    public static string[] Names
    {
        get
        {
            var levels = S.QualityLevels;
            var names = new string[levels.Count];
            for (int i = 0; i < names.Length; i++) names[i] = levels[i].Name;
            return names;
        }
    }

    public static QualityLevel Current => S.Quality;

    /// <summary>Multiplier of every camera's far clip plane.</summary>
    public static float DrawDistance => S.Quality.DrawDistance;

    public static bool Shadows => S.Quality.Shadows;

    public static float ShadowDistance => S.Quality.ShadowDistance;

    /// <summary>0 for none, else the strength of the edge smoothing.</summary>
    public static int AntiAliasing => S.Quality.AntiAliasing;

    /// <summary>Multiplier of every particle system's MaxParticles.</summary>
    public static float ParticleBudget => S.Quality.ParticleBudget;
}
