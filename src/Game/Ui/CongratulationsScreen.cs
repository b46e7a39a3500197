namespace Truckline.Game.Ui;

/// <summary>Shown once, after the first win of the last level.</summary>
public sealed class CongratulationsScreen : OverlayScreen
{
}
