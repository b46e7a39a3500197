using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ads;

/// <summary>
/// The house interstitial: a card over a veil that covers the whole screen. It stops nothing
/// that runs (the result card's stars and the music go on under it); it only takes the pointer and
/// the menu keys while it is up. Its close button comes after <see cref="closeDelay"/> seconds of
/// real time, and then a click on it, Escape or the pad's B close it; a click on the card follows
/// the ad at any time.
/// </summary>
public sealed class HouseInterstitialView : HouseFullScreenView
{
    public Text? countdown;

    /// <summary>The ring the seconds stand in; it goes when the close button comes. The text's object when unset.</summary>
    public SceneObject? countdownRoot;

    public float closeDelay = 3f;

    private int shownSecond = -1;

    public bool CanClose => IsOpen && Time.unscaledTime - opened >= closeDelay;

    protected override bool CloseAllowed => CanClose;

    public void Open(HouseAd ad, Action closed, Action<HouseAd> followed)
    {
        if (!Show(ad, closed, followed)) return;
        shownSecond = -1;
        closeButton?.SceneObject.SetActive(false);
        UpdateCountdown();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        UpdateCountdown();
        if (CloseKeyPressed) Close();
    }

    private void UpdateCountdown()
    {
        float left = closeDelay - (Time.unscaledTime - opened);
        int second = left > 0f ? (int)MathF.Ceiling(left) : 0;
        if (second == shownSecond) return;
        shownSecond = second;
        if (countdown != null)
        {
            (countdownRoot ?? countdown.SceneObject).SetActive(second > 0);
            countdown.Value = second switch { 3 => "3", 2 => "2", 1 => "1", _ => second.ToString() };
        }
        if (second == 0) closeButton?.SceneObject.SetActive(true);
    }
}
