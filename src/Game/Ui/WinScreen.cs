using System.Runtime.CompilerServices;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>The result card of a won race: the result text, then the stars earned pop in.</summary>
public sealed class WinScreen : OverlayScreen
{
    public Text? scoreTxt;
    public StarDisplay? stars;

    /// <summary>The lap times, the best lap and the money paid as a sum, under the result text.</summary>
    public Text? lapsTxt, bestLapTxt, moneyTxt;

    public const float StarDelay = 0.5f;

    private static readonly string[] Triggers = ["star0", "star1", "star2", "star3"];

    private bool starsPending;

    protected override void DroppedIn()
    {
        var gc = GameController.instance;
        if (scoreTxt != null) scoreTxt.Value = gc?.message ?? "";
        RaceSummary.Show(lapsTxt, bestLapTxt, moneyTxt);
        stars?.ResetTrigger();
        starsPending = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Tick(float sinceShown)
    {
        if (!starsPending || sinceShown < StarDelay) return;
        starsPending = false;
        int earned = Math.Clamp(GameController.instance?.currentLevelStars ?? 0, 0, 3);
        stars?.SetTrigger(Triggers[earned]);
    }
}
