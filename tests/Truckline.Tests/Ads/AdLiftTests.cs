/*
 * Checks that GoogleMobile_Ads_Lift raises a panel's bottom edge by the banner's height while the
 * banner is visible, and lowers it again afterwards. The constructor builds the ad holder, a
 * scripted network with a pump component, and a canvas with one lifted panel on a headless host.
 * Each test asks the wrapper for the banner, releases the load when it chooses, and runs frames
 * before reading the offset. The screen height and density are set by hand, since the banner's
 * height is worked out from them.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.UI;
using Truckline.Game.Ads;
using Answer = Truckline.Tests.Ads.ScriptedAdNetwork.Answer;

namespace Truckline.Tests.Ads;

public sealed class AdLiftTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 30f);
    /// <summary>
    /// Late answers hold the banner's load back until a test calls Release, which separates asking
    /// for a banner from having one.
    /// </summary>
    private readonly ScriptedAdNetwork net = new() { banners = Answer.Late };
    private readonly GoogleMobile_Ads ads;
    private readonly RectTransform panel;

    public AdLiftTests()
    {
        var controller = new SceneObject("Ketra_Controller");
        ads = controller.AddComponent<GoogleMobile_AdsHolder>().googleAds;
        ads.network = net;
        // The design's example screen: 1080 pixels high at 320 dots per inch.
        ads.screenHeight = 1080;
        ads.screenDpi = 320f;
        controller.AddComponent<ScriptedAdPump>().network = net;
        var canvas = UiFactory.CreateCanvas(host.World);
        panel = UiFactory.CreateRect(canvas.SceneObject, "Panel", Vector2.Zero);
        // The last argument is the bottom margin. It is not zero, so the tests can tell adding the
        // lift to the built offset from overwriting it.
        panel.StretchToParent(0f, 0f, 0f, 10f);
        panel.SceneObject.AddComponent<GoogleMobile_Ads_Lift>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private float Bottom => panel.OffsetMin.Y;

    [Fact]
    public void The_panel_rises_by_the_banners_height_only_while_the_banner_is_on_screen()
    {
        ads.Init();
        ads.showBanner();
        host.RunFrames(3);
        // The banner has been asked for but not loaded, so there is nothing to make room for yet.
        Assert.Equal(10f, Bottom);

        net.LastBanner!.Release();
        host.RunFrames(3);
        // 720 / 1080 x 100 pixels, rounded up.
        Assert.Equal(10f + 67f, Bottom);
        // The bottom edge alone moves: on a canvas 720 high, the panel loses 10 for its margin and
        // 67 for the banner.
        Assert.Equal(720f - 77f, panel.Size.Y);

        ads.hideBanner();
        host.Step();
        Assert.Equal(10f, Bottom);
        // The banner is still loaded, so showing it again needs no second Release.
        ads.showBanner();
        host.Step();
        Assert.Equal(77f, Bottom);

        // A taller screen of the same density has the tallest banner class.
        ads.screenHeight = 2000;
        host.Step();
        // 2000 pixels at 320 dpi are 1000 units, which takes the 90-unit banner, or 180 pixels. On
        // the canvas that is 180 x 720 / 2000 = 64.8, rounded up to 65.
        Assert.Equal(10f + 65f, Bottom);
    }

    [Fact]
    public void With_no_ads_a_banner_asked_for_keeps_the_panel_down()
    {
        ads.noAds = true;
        ads.Init();
        net.LastBanner!.Release();
        ads.showBanner();
        host.RunFrames(3);
        // The load itself succeeds, so it is the noAds setting that keeps the banner hidden and
        // the panel down.
        Assert.True(ads.bannerLoaded);
        Assert.False(ads.bannerViewVisible);
        Assert.Equal(10f, Bottom);
    }

    [Fact]
    public void A_panel_made_while_the_banner_is_up_starts_lifted_and_falls_back_to_where_it_was_built()
    {
        ads.Init();
        ads.showBanner();
        net.LastBanner!.Release();
        host.RunFrames(3);
        var late = UiFactory.CreateRect(panel.SceneObject.Transform.Parent!.SceneObject, "Late", Vector2.Zero);
        late.StretchToParent();
        late.SceneObject.AddComponent<GoogleMobile_Ads_Lift>();
        // Read with no frame run in between: the lift is applied as the component is added, so the
        // panel is not drawn low first.
        Assert.Equal(67f, late.OffsetMin.Y);
        ads.hideBanner();
        host.Step();
        // Back to its own built offset of 0, not to the lifted 67 it started with.
        Assert.Equal(0f, late.OffsetMin.Y);
    }
}
