/*
 * Builds the ad wrapper and the house network on one bare scene object and works their real
 * banner, interstitial and rewarded views without the game's screens. A test that needs an ad
 * calls Promote before Init, because the loads started by Init fail when there is nothing to
 * promote. It then asks the wrapper for an ad, steps the host and reads the network's views. Links
 * and revives are recorded in fields by handlers the constructor attaches, and Dispose puts the
 * static publisher state back.
 */
using Truckline.Content.Ads;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Ads;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Ads;

/// <summary>The desktop house network with its real views, in a small world without the game's screens.</summary>
public sealed class HouseAdNetworkTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 30f);
    private readonly GoogleMobile_Ads ads;
    private readonly HouseAdNetwork network;
    private readonly List<string> links = new();
    private readonly Action<string> onLink;
    /// <summary>
    /// The flag is static and the constructor changes it, so its value is kept here, before the
    /// constructor's body runs, for Dispose to restore.
    /// </summary>
    private readonly bool wasClean = Ketra_Controller.isCleanVersion;
    private int revives;

    public HouseAdNetworkTests()
    {
        Ketra_Controller.ClearStores();
        // A clean build opens no promotion's link; these tests follow the links.
        Ketra_Controller.isCleanVersion = false;
        var controller = new SceneObject("Ketra_Controller");
        ads = HouseAdsLayout.Build(controller).googleAds;
        network = controller.GetComponent<HouseAdNetwork>()!;
        ads.reviveButton = () => revives++;
        // With a pace of 0 and no special first time, every request for an interstitial is due at
        // once.
        ads.interstitialTimeG = 0;
        ads.interstitialShowFirstTimeG = false;
        // Kept in a field so that Dispose removes the very delegate that was added; the event is
        // static and would otherwise hold on to this test.
        onLink = links.Add;
        Ketra_Controller.LinkRequested += onLink;
        host.Step();
    }

    public void Dispose()
    {
        Ketra_Controller.LinkRequested -= onLink;
        Ketra_Controller.isCleanVersion = wasClean;
        Ketra_Controller.ClearStores();
        host.Dispose();
    }

    /// <summary>The publisher's small promotions: two entries, the first one's picture downloaded.</summary>
    private static void Promote()
    {
        // Only the first entry has a picture, and it is the one the tests expect to see and
        // follow. The second has a link but a null sprite.
        Ketra_Controller.adsImageSmallMobile = new ObjectsWWW
        {
            delay = 3f,
            sprites = [new Texture("promo", 320, 50), null],
            links = ["https://example.com/promo", "https://example.com/other"],
        };
    }

    private HouseInterstitialView Card => network.interstitialView!;

    // A key tap, or the pad's button held for a frame.
    private void Press(KeyCode key) => Menus.BackKeyTests.Back(host, key);

    private void ClickAt(SceneObject target) => Flow.EndToEndTests.Click(host, target);

    [Fact]
    public void With_nothing_to_promote_every_load_fails_a_frame_later_and_nothing_covers_the_screen()
    {
        ads.Init();
        // The answer never comes inside the call itself: right after Init the load is still open,
        // and the failure shows only once frames have run.
        Assert.False(ads.interstitialFailedToLoad);
        host.RunFrames(10);
        Assert.True(ads.interstitialFailedToLoad);
        Assert.True(ads.rewardVideoFailedToLoad);
        // Asking after a failed load must open nothing, since an empty card would cover the screen
        // and hold the keys.
        ads.showInterstitialGeneral();
        ads.showRewardBasedVideo();
        host.RunFrames(10);
        Assert.False(Card.IsOpen);
        Assert.False(HouseAdNetwork.CoversScreen);
    }

    [Fact]
    public void The_banner_shows_the_promotion_at_the_bottom_as_tall_as_a_smart_banner_and_a_click_opens_its_link()
    {
        Promote();
        ads.Init();
        ads.showBanner();
        host.RunFrames(3);
        var strip = network.bannerView!;
        Assert.True(strip.IsShown);
        Assert.True(ads.isBannerViewVisible);
        var rect = strip.strip!.GetCanvasRect();
        // The height is worked out from the canvas height of 720 and the host's real screen
        // height, so the test follows the host's resolution.
        int expected = GoogleMobile_Ads.GetSmartBannerHeight(720f, host.World.Input.ScreenHeight, 96f);
        Assert.Equal(expected, rect.Height, 0.01f);
        // Top plus height equals the canvas height, so the strip stands flush with the bottom
        // edge.
        Assert.Equal(720f, rect.Y + rect.Height, 0.01f);
        Assert.Equal("promo", strip.card!.ad!.picture!.Name);

        // The picture stands at the strip's full height at its left end, the caption and the button beside it.
        var card = strip.card;
        var picture = card.picture!.RectTransform.GetCanvasRect();
        Assert.True(card.picture.SceneObject.ActiveInHierarchy);
        Assert.InRange(picture.Height, rect.Height * 0.9f, rect.Height);
        // The picture's frame is 16 to 9 whatever the texture's own 320 by 50: a height of 45 asks
        // for a width of 80, give or take half a unit.
        Assert.InRange(picture.Width, picture.Height * 16f / 9f - 0.5f, picture.Height * 16f / 9f + 0.5f);
        Assert.True(picture.X < rect.X + rect.Width * 0.25f, "the picture sits at the strip's left end");
        Assert.True(card.headline!.SceneObject.ActiveInHierarchy);
        Assert.StartsWith("MORE GAMES", card.headline.Value);
        // The detail shows only the host of the link, not its path.
        Assert.Equal("example.com", card.detail!.Value);
        Assert.True(card.callToAction!.SceneObject.ActiveInHierarchy);
        Assert.Equal("VISIT", card.callToAction.Value);
        var button = card.callToAction.RectTransform.GetCanvasRect();
        // More than half the strip's width has to lie between the picture's right edge and the
        // button.
        Assert.True(button.X > picture.X + picture.Width + rect.Width * 0.5f, "the button stands at the right end");
        Assert.False(card.icon!.SceneObject.ActiveInHierarchy, "no card icon over a picture");

        // The button is part of the strip: a click on it follows the ad as a click anywhere on the strip does.
        ClickAt(card.callToAction.SceneObject);
        Assert.Equal(["https://example.com/promo"], links);

        ads.hideBanner();
        host.Step();
        Assert.False(strip.IsShown);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    [InlineData(KeyCode.Mouse0)]
    public void The_interstitial_offers_its_close_only_after_three_seconds_and_then_closes_and_reloads(KeyCode how)
    {
        Promote();
        ads.Init();
        host.RunFrames(3);
        ads.showInterstitialGeneral();
        host.Step();
        Assert.True(Card.IsOpen);
        Assert.True(HouseAdNetwork.CoversScreen);
        var close = Card.closeButton!.SceneObject;
        Assert.False(close.ActiveSelf);

        host.RunSeconds(1.5f);
        // Both back keys are tried at 1.5 seconds, halfway to the close, and must be swallowed.
        Press(KeyCode.Escape);
        Press(KeyCode.JoystickButton1);
        Assert.True(Card.IsOpen);
        Assert.False(close.ActiveSelf);

        // 1.5 + 1.6 makes 3.1 seconds, just past the three.
        host.RunSeconds(1.6f);
        Assert.True(close.ActiveSelf);
        // Kept to show that closing replaces the ad object: one that has been shown is not offered
        // again.
        var first = ads.interstitial;
        // The mouse case means a click on the close button itself, because a click elsewhere on
        // the card would follow the ad.
        if (how == KeyCode.Mouse0) ClickAt(close);
        else Press(how);
        Assert.False(Card.IsOpen);
        host.RunFrames(3);
        // The screen counts as free a few frames after the card has gone, so this is checked later
        // than IsOpen.
        Assert.False(HouseAdNetwork.CoversScreen);
        Assert.NotSame(first, ads.interstitial);
        Assert.True(ads.interstitial!.IsLoaded());
        Assert.Empty(links);
    }

    [Fact]
    public void A_click_on_the_interstitial_closes_it_and_opens_the_promotion_it_showed()
    {
        Promote();
        ads.Init();
        host.RunFrames(3);
        ads.showInterstitialGeneral();
        host.Step();
        // A click on a part of the card counts as a click on the ad, and it works before the close
        // button is there.
        ClickAt(Card.card!.picture!.SceneObject);
        Assert.False(Card.IsOpen);
        Assert.Equal(["https://example.com/promo"], links);
    }

    [Fact]
    public void The_interstitial_runs_on_real_time_and_stops_nothing()
    {
        Promote();
        ads.Init();
        host.RunFrames(3);
        // With game time standing still, the close button can only appear if the view counts real
        // time.
        Time.timeScale = 0f;
        ads.showInterstitialGeneral();
        host.RunSeconds(3.1f);
        Assert.True(Card.closeButton!.SceneObject.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
        // The scale is static, so it is set back for whatever runs next.
        Time.timeScale = 1f;
        Press(KeyCode.Escape);
        Assert.False(Card.IsOpen);
        Assert.True(EventSystem.Current.SendNavigationEvents);
    }

    [Fact]
    public void A_rewarded_promotion_watched_to_the_end_revives_once_and_one_closed_early_never()
    {
        Promote();
        ads.Init();
        host.RunFrames(3);
        var view = network.rewardedView!;

        ads.showRewardBasedVideo();
        host.Step();
        Assert.True(view.IsOpen);
        host.RunSeconds(2f);
        // Two seconds must fill between 0.2 and 0.5 of the bar, which allows a duration of 4 to 10
        // seconds.
        Assert.InRange(view.progress!.FillAmount, 0.2f, 0.5f);
        Assert.Equal(HouseRewardedView.Skip, view.closeLabel!.Value);
        // Unlike the interstitial, this view can be closed at any time; leaving early only costs
        // the reward.
        Press(KeyCode.Escape);
        host.RunFrames(5);
        Assert.False(view.IsOpen);
        Assert.Equal(0, revives);

        // The skipped ad has already been replaced within the five frames, so a second try is
        // possible.
        Assert.True(ads.isRewardLoaded());
        ads.showRewardBasedVideo();
        host.RunSeconds(view.duration + 0.5f);
        Assert.True(view.IsOpen);
        Assert.Equal(1f, view.progress.FillAmount);
        Assert.Equal(HouseRewardedView.Done, view.closeLabel.Value);
        // Reaching the end earns the reward, but it is paid when the view closes, so a full bar
        // alone still counts 0 revives.
        Assert.Equal(0, revives);
        ClickAt(view.closeButton!.SceneObject);
        host.RunFrames(5);
        Assert.False(view.IsOpen);
        Assert.Equal(1, revives);
    }

    [Fact]
    public void The_banner_a_lifted_panel_and_an_open_interstitial_allocate_nothing_from_frame_to_frame()
    {
        var panel = UiFactory.CreateRect(UiFactory.CreateCanvas(host.World).SceneObject, "Panel", System.Numerics.Vector2.Zero);
        panel.StretchToParent();
        panel.SceneObject.AddComponent<GoogleMobile_Ads_Lift>();
        Promote();
        ads.Init();
        ads.showBanner();
        // The first frames build the views and load the ads, which does allocate; they are run
        // before the count begins.
        host.RunFrames(5);
        ads.showInterstitialGeneral();
        host.RunSeconds(0.5f);
        Assert.True(Card.IsOpen);
        // Makes sure the panel really is lifted, or the measurement would leave the lift's work
        // out.
        Assert.True(panel.OffsetMin.Y > 0f);
        long bytes = Allocations.Of(() => host.RunFrames(60));
        // On a 64-bit runtime the smallest object takes 24 bytes, so one per frame would make 60 ×
        // 24 = 1440 bytes and go over the limit. A rare stray allocation still passes.
        Assert.True(bytes < 1024, $"{bytes} bytes in 60 frames");
    }

    [Fact]
    public void Destroying_the_wrapper_takes_an_open_card_down_and_hands_the_keys_back()
    {
        Promote();
        ads.Init();
        host.RunFrames(3);
        ads.showBanner();
        ads.showInterstitialGeneral();
        host.Step();
        Assert.True(Card.IsOpen);
        // An open card switches the navigation events off, so destroying the wrapper in this state
        // must switch them on again or the menus would stay deaf to keys.
        Assert.False(EventSystem.Current.SendNavigationEvents);
        ads.Destroy();
        host.Step();
        Assert.False(Card.IsOpen);
        Assert.False(network.bannerView!.IsShown);
        Assert.True(EventSystem.Current.SendNavigationEvents);
    }
}
