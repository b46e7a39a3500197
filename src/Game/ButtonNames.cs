namespace Truckline.Game;

/// <summary>
/// The buttons by their object names. A button's name says what it does: the menus name their
/// buttons so, and the game controller, the screens and the truck's controls act on the name.
/// </summary>
public static class ButtonNames
{
    // Pressed on any screen, they go to the game controller.
    public const string ToTitleScreen = "toTitleScreenButton";
    public const string ToInstructionScreen = "toInstructionScreenButton";
    public const string ToLevelScreen = "toLevelScreenButton";
    public const string ToGarageScreen = "toGarageScreenButton";
    public const string ToUpgradeScreen = "toUpgradeScreenButton";
    public const string ToGarageScreenLoading = "toGarageScreenLoadingButton";
    public const string ToGarageScreenLoadingPause = "toGarageScreenLoadingPauseButton";
    public const string ToPauseScreen = "toPauseScreenButton";
    public const string Unpause = "unpauseButton";

    /// <summary>The pause card's restart; the slip in its spelling is part of the name and stays.</summary>
    public const string ResetLevelPause = "resetLevePauselButton";

    public const string ResetLevel = "resetLevelButton";
    public const string NextLevel = "nextLevelButton";
    public const string Play = "playButton";
    public const string Walkthrough = "WalkthroughButton";
    public const string PlayMore = "PlayMoreButton";
    public const string Facebook = "FacebookButton";
    public const string Exit = "ExitButton";

    // Acting inside their own screen.
    public const string Prev = "prevButton";
    public const string Next = "nextButton";
    public const string Buy = "buyButton";
    public const string Equip = "equipButton";

    // The title screen's settings card.
    public const string Settings = "SettingsButton";
    public const string Sound = "SoundButton";
    public const string Music = "MusicButton";
    public const string Sfx = "SfxButton";
    public const string Quality = "QualityButton";
    public const string Controls = "ControlsButton";
    public const string CloseSettings = "CloseSettingsButton";
    public const string ControlsBack = "ControlsBackButton";

    // The race's touch controls.
    public const string Left = "leftButton";
    public const string Right = "rightButton";
    public const string Accel = "accelButton";
    public const string Brake = "brakeButton";
    public const string Nitro = "nitroButton";
    public const string Respawn = "respawnButton";
}
