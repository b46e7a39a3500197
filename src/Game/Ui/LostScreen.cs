using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>The result card of a lost race, with the controller's reason.</summary>
public sealed class LostScreen : OverlayScreen
{
    public Text? scoreTxt;

    /// <summary>The race's advice under the reason; a trail has no places to finish in.</summary>
    public SceneObject? hint;

    /// <summary>The laps driven, the best of them and the money (none below third place) as a sum.</summary>
    public Text? lapsTxt, bestLapTxt, moneyTxt;

    protected override void DroppedIn()
    {
        if (scoreTxt != null) scoreTxt.Value = GameController.instance?.message ?? "";
        hint?.SetActive((GameController.instance?.trail ?? 0) == 0);
        RaceSummary.Show(lapsTxt, bestLapTxt, moneyTxt);
    }
}
