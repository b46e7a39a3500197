namespace Truckline.Game;

/// <summary>
/// The scene objects the game finds by name in what content builds: the level's track and
/// start grid, its managers, the showroom's truck holder, a truck's part holders, the level cards.
/// </summary>
public static class ObjectNames
{
    public const string TrackPath = "Track_Path";
    public const string LapCounter = "StartLine_lapCounter";
    public const string GameManager = "Game_Manager";
    public const string PauseManager = "PauseManager";
    public const string MainCamera = "Main Camera";

    /// <summary>Start slots are this and the slot number, 1 to 4: "Start_Position_01".</summary>
    public const string StartPositionPrefix = "Start_Position_0";

    public static string StartPosition(int slot) => StartPositionPrefix + slot;

    /// <summary>The point truck <paramref name="player"/> steers at, slid along the track ahead of it.</summary>
    public static string Target(int player) => "P" + player + "_Target";

    public static string TargetPart2(int player) => "P" + player + "_Target_Part2";

    /// <summary>The showroom turntable's holder of the five trucks.</summary>
    public const string CarsHolder = "CarsHolder";

    public const string BumperHolder = "bumperHolder";
    public const string CageHolder = "cageHolder";
    public const string SnorkelHolder = "snorkelHolder";

    /// <summary>The child of a wheel-collider truck where its winch is mounted.</summary>
    public const string WinchHolder = "WinchHolder";

    /// <summary>A level card is "Level" and its place on the page, its page "Page" and the page's number.</summary>
    public const string LevelCardPrefix = "Level";

    public const string LevelPagePrefix = "Page";

    public static string LevelCard(int indexInPage) => LevelCardPrefix + indexInPage;

    public static string LevelPage(int page) => LevelPagePrefix + page;

    /// <summary>The level select's page of trails, after the level pages.</summary>
    public const string TrailPage = "TrailPage";

    public const string TrailCardPrefix = "Trail";

    public static string TrailCard(int trail) => TrailCardPrefix + trail;
}
