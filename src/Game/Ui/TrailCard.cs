using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>
/// One trail on the level select's trail page: its number and name, and the best time driven on
/// it. A trail is always open; pressing the card starts it.
/// </summary>
public sealed class TrailCard : Component
{
    public int nr = 1;
    public Text? bestTxt;

    public const string NoRun = "No run yet";

    private Action? listener;

    protected override void Awake()
    {
        listener = OnClick;
        GetComponent<Button>()?.OnClick.AddListener(listener);
    }

    protected override void OnEnable()
    {
        if (bestTxt != null) bestTxt.Value = BestText(GameController.instance, nr);
    }

    /// <summary>"Best 1:23.45" for a trail driven before, else <see cref="NoRun"/>.</summary>
    public static string BestText(GameController? gc, int trail)
    {
        int i = trail - 1;
        int ms = gc != null && i >= 0 && i < gc.trailBest.Length ? gc.trailBest[i] : 0;
        // The stored time is exact; half a hundredth on top keeps a float's rounding from taking one off.
        return ms > 0 ? "Best " + RaceClock.Format((ms / 10 + 0.5f) / 100f) : NoRun;
    }

    public void OnClick()
    {
        var gc = GameController.instance;
        if (gc == null) return;
        gc.PlayClick();
        gc.InitiateTrail(nr);
    }
}
