namespace Truckline.Game;

/// <summary>
/// The scenes by the names they are registered and loaded under. Content registers them and
/// the game loads them, so both take the names from here.
/// </summary>
public static class SceneNames
{
    /// <summary>The preloading screen the game starts on.</summary>
    public const string Preload = "Preload";

    /// <summary>The scene behind the preloader that holds the publisher services controller.</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>The menus: the showroom, the menu camera and, on the first load, every screen.</summary>
    public const string MainMenuScene = "MainMenuScene";

    public const string Demo = "Demo";

    public const string LevelPrefix = "Level";

    /// <summary>The race scene of level <paramref name="n"/> ("Level3"); 0 is the test track.</summary>
    public static string Level(int n) => LevelPrefix + n;

    public const string TrailPrefix = "Trail";

    /// <summary>The scene of trail <paramref name="n"/> ("Trail2").</summary>
    public static string Trail(int n) => TrailPrefix + n;
}
