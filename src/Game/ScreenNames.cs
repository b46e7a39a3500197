namespace Truckline.Game;

/// <summary>
/// The screens by the names of their root objects: the menus lay them out under these names,
/// and the game controller shows, hides and compares screens by them.
/// </summary>
public static class ScreenNames
{
    public const string Title = "TitleScreen";
    public const string Instruction = "InstructionScreen";
    public const string Level = "LevelScreen";
    public const string Garage = "GarageScreen";
    public const string Upgrade = "UpgradeScreen";
    public const string Game = "GameScreen";
    public const string Pause = "PauseScreen";
    public const string Win = "WinScreen";
    public const string Lost = "LostScreen";
    public const string Congratulations = "CongratulationsScreen";
    public const string Loading = "LoadingScreen";
}
