using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>The result card of a lost race, with the controller's reason.</summary>
public sealed class LostScreen : OverlayScreen
{
    public Text? scoreTxt;

    protected override void DroppedIn()
    {
        if (scoreTxt != null) scoreTxt.Value = GameController.instance?.message ?? "";
    }
}
