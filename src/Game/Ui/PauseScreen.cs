namespace Truckline.Game.Ui;

/// <summary>The pause card over the frozen race: resume, restart or leave for the garage.</summary>
public sealed class PauseScreen : OverlayScreen
{
}
