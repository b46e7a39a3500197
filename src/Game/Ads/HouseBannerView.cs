using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Publisher;

namespace Truckline.Game.Ads;

/// <summary>
/// The house banner: a strip along the bottom of the screen, as tall as a smart banner on this
/// screen, showing the small promotion the publisher's rotation is on, or a card of our own that
/// changes every <see cref="ownCardSeconds"/>. A click follows the ad.
/// </summary>
public sealed class HouseBannerView : Component
{
    public RectTransform? strip;

    /// <summary>What the strip shows, laid out for <see cref="designHeight"/> and scaled to the banner's height.</summary>
    public RectTransform? content;

    public float designHeight = 54f;
    public HouseAdCard? card;
    public Button? button;
    public HouseAdNetwork? network;

    public float ownCardSeconds = 12f;

    private Action? refresh, click;
    private int turn;
    private float nextTurn;

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        refresh = Refresh;
        click = Click;
        button?.OnClick.AddListener(click);
    }

    protected override void OnEnable()
    {
        if (refresh != null) Ketra_Controller.OnAdsSmallMobileChange.Subscribe(refresh);
        nextTurn = Time.unscaledTime + ownCardSeconds;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (refresh != null) Ketra_Controller.OnAdsSmallMobileChange.Unsubscribe(refresh);
    }

    protected override void OnDestroy()
    {
        if (click != null) button?.OnClick.RemoveListener(click);
    }

    /// <summary>Puts the strip up with what is worth promoting now (the progress may have moved on since it was last up).</summary>
    public void Show()
    {
        if (SceneObject.ActiveSelf) Refresh();
        else SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void LateUpdate()
    {
        if (strip != null)
        {
            float canvasHeight = strip.Canvas?.Size.Y ?? Canvas.ReferenceHeight;
            int height = GoogleMobile_Ads.GetSmartBannerHeight(canvasHeight, Math.Max(1, World.Input.ScreenHeight), network?.screenDpi ?? 96f);
            if ((int)strip.SizeDelta.Y != height)
            {
                strip.SizeDelta = new System.Numerics.Vector2(strip.SizeDelta.X, height);
                float k = designHeight > 0f ? height / designHeight : 1f;
                if (content != null) content.Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
            }
        }
        if (card?.ad is { picture: null } && Time.unscaledTime >= nextTurn)
        {
            nextTurn = Time.unscaledTime + ownCardSeconds;
            turn++;
            Refresh();
        }
    }

    private void Refresh()
    {
        card?.Show(HouseAds.ForBanner(turn));
    }

    private void Click()
    {
        if (card?.ad is { } ad) network?.Follow(ad);
    }
}
