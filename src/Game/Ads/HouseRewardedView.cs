using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ads;

/// <summary>
/// The house rewarded video: a short promotion over a veil with a bar that fills over
/// <see cref="duration"/> seconds of real time. Watched to the end it reports the reward, and
/// its button turns from "Skip" to "Close"; closed before, it reports only the close. The
/// button, Escape and the pad's B close it at any time.
/// </summary>
public sealed class HouseRewardedView : HouseFullScreenView
{
    public Text? closeLabel;
    public Image? progress;
    public Text? remaining;

    public float duration = 6f;

    public const string Skip = "Skip";
    public const string Done = "Close";

    private Action? onRewarded;
    private int shownSecond = -1;
    private bool rewarded;

    /// <summary>How much of the promotion has played, 0 to 1.</summary>
    public float Played => IsOpen ? Math.Clamp((Time.unscaledTime - opened) / Math.Max(0.01f, duration), 0f, 1f) : 0f;

    public void Open(HouseAd ad, Action rewardEarned, Action closed, Action<HouseAd> followed)
    {
        if (!Show(ad, closed, followed)) return;
        onRewarded = rewardEarned;
        rewarded = false;
        shownSecond = -1;
        if (closeLabel != null) closeLabel.Value = Skip;
        if (progress != null) progress.FillAmount = 0f;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        float played = Played;
        if (progress != null) progress.FillAmount = played;
        int second = (int)MathF.Ceiling(duration * (1f - played));
        if (second != shownSecond)
        {
            shownSecond = second;
            if (remaining != null) remaining.Value = second > 0 ? second.ToString() : "";
        }
        if (played >= 1f && !rewarded)
        {
            rewarded = true;
            if (closeLabel != null) closeLabel.Value = Done;
            onRewarded?.Invoke();
        }
        if (CloseKeyPressed) Close();
    }

    protected override void Forget() => onRewarded = null;
}
