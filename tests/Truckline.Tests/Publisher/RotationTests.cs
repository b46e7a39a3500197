/*
 * Checks when the lists of ads move on, by setting the static stores directly and stepping an
 * offline client. Each test counts the raises of the change events and reads the store's current
 * index, which together show how often a list rotated and where it stopped. The stores are
 * replaced only after a short run of the fixture, so the timing under test starts with the new
 * lists.
 */
using Truckline.Engine.Rendering;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

/// <summary>The ad rotation late in every frame, on stores set directly (the client stays offline).</summary>
public sealed class RotationTests
{
    /// <summary>
    /// One texture serves every slot, because the tests watch indexes and events and not which
    /// picture is shown.
    /// </summary>
    private static readonly Texture Picture = Texture.Solid("ad", Color.White);

    [Fact]
    public void The_big_list_waits_for_a_delay_the_web_lists_rotate_together_and_raise_once_a_frame()
    {
        using var f = new ClientFixture(offline: true);
        f.StepSeconds(0.2f);
        // A delay of 0 means that the list does not rotate: after 3.5 s its index is still 0 and
        // nothing was raised.
        Ketra_Controller.adsImageBigMobile = new ObjectsWWW { delay = 0f, sprites = [Picture, Picture], links = ["a", "b"] };
        Ketra_Controller.adsTextWeb = new ObjectsWWW { delay = 1f, texts = ["x", "y", "z"], links = ["1", "2", "3"] };
        // The outer arrays run in parallel, one entry per group: the first has three pictures, the
        // second none.
        Ketra_Controller.adsImageWeb = new Objects2DWWW
        {
            delay = [1f, 2f], time = [0f, 0f], current = [0, 0],
            sprites = [[Picture, Picture, Picture], []], links = [["a", "b", "c"], []],
        };
        int big = 0, web = 0;
        Ketra_Controller.OnAdsBigMobileChange.Subscribe(() => big++);
        Ketra_Controller.OnAdsWebChange.Subscribe(() => web++);

        f.StepSeconds(3.5f);

        Assert.Equal(0, big);
        Assert.Equal(0, Ketra_Controller.adsImageBigMobile.current);
        // Text and first group both due at 0, 1, 2 and 3 s: one raise each time; the empty group never rotates.
        Assert.Equal(4, web);
        // Four rotations through three texts go 1, 2, 0, 1, and the first picture group follows
        // the same path.
        Assert.Equal(4 % 3, Ketra_Controller.adsTextWeb.current);
        Assert.Equal(1, Ketra_Controller.adsImageWeb.current[0]);
        Assert.Equal(0, Ketra_Controller.adsImageWeb.current[1]);
    }

    /// <summary>
    /// The second row shows that the controller's noAds setting alone does not stop the rotation,
    /// and the last that a null wrapper state counts as showing no ads.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(null, false, false)]
    public void The_small_ads_rotate_only_while_the_ad_wrapper_shows_ads(bool? wrapperShowsAds, bool noAdsSetting, bool rotates)
    {
        using var f = new ClientFixture(offline: true, ads: wrapperShowsAds);
        f.Controller.noAds = noAdsSetting;
        f.StepSeconds(0.2f);
        Ketra_Controller.adsImageSmallMobile = new ObjectsWWW { delay = 0.5f, sprites = [Picture, Picture], links = ["a", "b"] };
        int raised = 0;
        Ketra_Controller.OnAdsSmallMobileChange.Subscribe(() => raised++);

        // Due at once, then each time the frame clock has passed another half second: 3 times in 1.5 s.
        f.StepSeconds(1.5f);

        // Three rotations through two pictures go 1, 0, 1, so the index ends at 1; without
        // rotation it stays at 0.
        Assert.Equal(rotates ? 3 : 0, raised);
        Assert.Equal(rotates ? 1 : 0, Ketra_Controller.adsImageSmallMobile.current);
    }

    [Fact]
    public void The_rotation_allocates_nothing_per_frame()
    {
        using var f = new ClientFixture(offline: true);
        f.StepSeconds(0.2f);
        // The gap in the middle makes the measured frames cover a missing picture too.
        Ketra_Controller.adsImageSmallMobile = new ObjectsWWW { delay = 0.1f, sprites = [Picture, null, Picture], links = ["a", "b", "c"] };
        Ketra_Controller.adsImageBigMobile = new ObjectsWWW { delay = 0.2f, sprites = [Picture, Picture], links = ["a", "b"] };
        Ketra_Controller.adsTextWeb = new ObjectsWWW { delay = 0.1f, texts = ["x", "y"], links = ["1", "2"] };
        Ketra_Controller.adsImageWeb = new Objects2DWWW { delay = [0.1f], time = [0f], current = [0], sprites = [[Picture, Picture]], links = [["a", "b"]] };
        var counts = new int[3];
        Ketra_Controller.OnAdsSmallMobileChange.Subscribe(() => counts[0]++);
        Ketra_Controller.OnAdsBigMobileChange.Subscribe(() => counts[1]++);
        Ketra_Controller.OnAdsWebChange.Subscribe(() => counts[2]++);
        // This run comes before the measurement so that one-time allocations on first use are not
        // counted.
        f.StepSeconds(1f);

        long bytes = Allocations.Of(() => { for (int i = 0; i < 300; i++) f.Host.Step(); });

        Assert.Equal(0L, bytes);
        // Guards against an empty success: no allocation means little if the lists stood still.
        // The counts include the second before the measurement.
        Assert.All(counts, c => Assert.True(c > 40, $"only {c} rotations"));
    }
}
