/*
 * Runs the promotion widgets in a menu scene and checks what they draw, which links they open and
 * how they follow the ad, mobile and clean-build switches. A test builds a Promo, puts pictures
 * into the static stores of Ketra_Controller, raises the matching change notification or brings a
 * widget on screen, lets the host run, then reads scene objects and the links heard. Stores,
 * notifications and build flags are static, so Promo sets them up in its constructor and clears up
 * in Dispose. Data or flags that the menu must meet at Init are set between new Promo(init: false)
 * and Show.
 */
using System.Numerics;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Ads;
using Truckline.Game.Publisher;
using Truckline.Tests.Menus;

namespace Truckline.Tests.Publisher;

/// <summary>
/// The promotion widgets in the real menu scene. The stores are filled by hand with pictures made
/// here, the links opened are heard through <see cref="Ketra_Controller.LinkRequested"/>. The links
/// and the clean-build switch are shared by the whole process, so these run with the menu tests,
/// one at a time.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class WidgetTests
{
    /// <summary>The menu with the title up, an ad wrapper with ads on, empty stores, a publisher build, and the links it opens.</summary>
    private sealed class Promo : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the value from before
        /// the constructor turns the switch off.
        /// </summary>
        private readonly bool wasClean = Ketra_Controller.isCleanVersion;
        /// <summary>
        /// The event is static: a handler left on it would go on collecting links opened by later
        /// tests, so the delegate is kept for Dispose to remove.
        /// </summary>
        private readonly Action<string> hear;

        /// <summary>
        /// Static state is reset before MenuHarness builds the scene, so the new widgets meet no
        /// pictures or listeners from an earlier test and already see the right mobile flag. With
        /// init false the title stays down until the test calls Show.
        /// </summary>
        public Promo(bool init = true, bool mobile = false)
        {
            Ketra_Controller.ClearStores();
            ForgetListeners();
            Ketra_Controller.isMobile = mobile;
            Ketra_Controller.isCleanVersion = false;
            hear = Links.Add;
            Ketra_Controller.LinkRequested += hear;
            // Init is held back here because the ads holder has to exist before the title and its
            // widgets come up.
            H = new MenuHarness(init: false);
            new SceneObject("Ads").AddComponent<GoogleMobile_AdsHolder>();
            // Relies on AddComponent having filled the static instance by the time it returns; no
            // frame is run in between.
            Ads = GoogleMobile_Ads.instance!;
            if (init) Show();
        }

        public MenuHarness H { get; }
        public GoogleMobile_Ads Ads { get; }
        public List<string> Links { get; } = new();
        public SceneObject Title => H.Screen("TitleScreen");

        /// <summary>
        /// Init starts the title and 0.6 simulated seconds let it come up. The tests wait the same
        /// time after a change of screen.
        /// </summary>
        public void Show()
        {
            H.Gc.Init();
            H.Host.RunSeconds(0.6f);
        }

        /// <summary>
        /// The true makes the search include inactive objects, which the tests need to find widgets
        /// that are meant to be hidden. A missing widget gives null and fails at its first use.
        /// </summary>
        public T Widget<T>(string screen = "TitleScreen") where T : Component => H.Screen(screen).GetComponentInChildren<T>(true)!;

        /// <summary>
        /// The links are unhooked and the flags put back first. Listeners are dropped last, after
        /// the harness has taken the scene down, so nothing a widget still had registered at that
        /// point survives into the next test.
        /// </summary>
        public void Dispose()
        {
            Ketra_Controller.LinkRequested -= hear;
            Ketra_Controller.isCleanVersion = wasClean;
            Ketra_Controller.isMobile = false;
            Ketra_Controller.ClearStores();
            H.Dispose();
            ForgetListeners();
        }

        /// <summary>
        /// The notifications outlive a scene, so a leftover listener would call into a widget of a
        /// disposed world. It would also spoil the test that expects exactly one listener.
        /// </summary>
        private static void ForgetListeners()
        {
            foreach (var n in new[] { Ketra_Controller.OnAdsSmallMobileChange, Ketra_Controller.OnAdsBigMobileChange, Ketra_Controller.OnAdsWebChange,
                Ketra_Controller.OnMediaBtnChange, Ketra_Controller.OnSeriesBtnChange, Ketra_Controller.OnWarningBtnChange })
                n.Clear();
        }
    }

    private static Texture Picture(string name) => new(name, 64, 32);

    /// <summary>
    /// Links and texts are numbered by position, null pictures included. For the pictures a, null,
    /// c the links end in ad0, ad1 and ad2, so a widget that skips the gap must still open ad2 for
    /// c.
    /// </summary>
    private static ObjectsWWW List(float delay, params Texture?[] sprites) => new()
    {
        delay = delay,
        sprites = sprites,
        links = sprites.Select((_, i) => "https://games.example/ad" + i).ToArray(),
        texts = sprites.Select((_, i) => "Play game " + i).ToArray(),
    };

    private static SceneObject ChildAt(SceneObject o, int i) => o.Transform.GetChild(i).SceneObject;

    private static Image? ImageOf(SceneObject o) => o.GetComponent<Image>();

    /// <summary>A second small-ad widget on the title with two mobile slots, built as the menus build theirs.</summary>
    private static (Ketra_SmallAds ads, SceneObject[] slots) TwoSlotWidget(Promo p)
    {
        var root = new SceneObject("TwoSlots", p.Title);
        // The root is switched off while its parts are added, so the widget comes to life only at
        // SetActive(true) below, when both containers and the two slots are in place.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var mobile = new SceneObject(Ketra_SmallAds.MobileName, root);
        mobile.AddComponent<RectTransform>();
        new SceneObject(Ketra_SmallAds.WebName, root).AddComponent<RectTransform>();
        var slots = new SceneObject[2];
        for (int s = 0; s < 2; s++)
        {
            // A slot carries its own Image and one child with another. The tests read the child,
            // whose name and texture tell which ad the slot shows.
            slots[s] = new SceneObject("slot", mobile);
            slots[s].AddComponent<RectTransform>();
            slots[s].AddComponent<Image>();
            new SceneObject("picture", slots[s]).AddComponent<Image>();
        }
        var ads = root.AddComponent<Ketra_SmallAds>();
        root.SetActive(true);
        return (ads, slots);
    }

    /// <summary>
    /// These strings double as the switch labels in the theory below. A new case needs the same
    /// text in both places, or it ends in the default branch and throws.
    /// </summary>
    public static TheoryData<string> EdgeCases => new()
    {
        "ads off keep the small-ad container hidden though pictures arrived",
        "two slots show the same ad and both move on with the rotation",
        "a small ad opens its link as it came and a web ad adds the campaign",
        "the warning ignores presses and stays silent until the site is warned",
        "media entries 0 and 2 give two buttons at 0 and 155 named 0 and 2",
        "closing a big ad that does not rotate moves on to the next present picture",
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void The_promotion_widgets_handle_their_edge_cases(string edgeCase)
    {
        using var p = new Promo();
        switch (edgeCase)
        {
            case "ads off keep the small-ad container hidden though pictures arrived":
            {
                // Set before the widget is built, so the widget meets the switch when it first
                // wakes, with a picture already waiting in the store.
                p.Ads.noAds = true;
                Ketra_Controller.adsImageSmallMobile = List(3f, Picture("a"));
                var (ads, slots) = TwoSlotWidget(p);
                Ketra_Controller.OnAdsSmallMobileChange.Raise();
                Assert.False(ads.adsMobile!.ActiveSelf);
                Assert.All(slots, s => Assert.False(s.ActiveInHierarchy));
                // The same widget with ads on shows the picture: the switch is what hid it.
                p.Ads.noAds = false;
                // No notification is raised this time: switching the widget off and on must be
                // enough for it to read the ad switch and the store again.
                ads.SceneObject.SetActive(false);
                ads.SceneObject.SetActive(true);
                Assert.True(ads.adsMobile.ActiveSelf);
                Assert.All(slots, s => Assert.True(s.ActiveInHierarchy));
                break;
            }
            case "two slots show the same ad and both move on with the rotation":
            {
                var first = Picture("first");
                var second = Picture("second");
                var list = List(3f, first, second);
                Ketra_Controller.adsImageSmallMobile = list;
                var (_, slots) = TwoSlotWidget(p);
                // The name is "mas " and the index of the ad in the list, so both slots must show
                // entry 0 and not one entry each.
                Assert.All(slots, s => Assert.Equal(("mas 0", first), (ChildAt(s, 0).Name, ImageOf(ChildAt(s, 0))!.Texture)));
                // Moves the rotation on by hand. No simulated time passes, so the three-second
                // delay plays no part; the slots follow the shared current index once the
                // notification is raised.
                list.current = 1;
                Ketra_Controller.OnAdsSmallMobileChange.Raise();
                Assert.All(slots, s => Assert.Equal(("mas 1", second), (ChildAt(s, 0).Name, ImageOf(ChildAt(s, 0))!.Texture)));
                Assert.All(slots, s => Assert.True(s.ActiveInHierarchy));
                break;
            }
            case "a small ad opens its link as it came and a web ad adds the campaign":
            {
                var ads = p.Widget<Ketra_SmallAds>();
                Ketra_Controller.adsImageSmallMobile = List(3f, Picture("a"), Picture("b"));
                Ketra_Controller.adsImageSmallMobile.current = 1;
                // Web ads are stored in two dimensions: delay, time and current hold one value per
                // row, sprites and links one array per row. The single picture at row 0, entry 0
                // is therefore named "wa 0 0".
                Ketra_Controller.adsImageWeb = new Objects2DWWW
                {
                    delay = [3f], time = [0f], current = [0],
                    sprites = [[Picture("w")]],
                    links = [["https://games.example/web0"]],
                };
                // Both pictures are null, but List still fills texts and links, and those are what
                // the text ad shows and opens.
                Ketra_Controller.adsTextWeb = List(3f, null, null);
                Ketra_Controller.OnAdsSmallMobileChange.Raise();
                Ketra_Controller.OnAdsWebChange.Raise();
                // The new promotions get two frames before they are looked up and clicked.
                p.H.Host.RunFrames(2);
                var small = ChildAt(ChildAt(ads.adsMobile!, 0), 0);
                var web = ChildAt(ChildAt(ads.adsWeb!, 0), 0);
                var text = ChildAt(ads.adsWeb!, 1);
                Assert.Equal(["mas 1", "wa 0 0", "wt 0"], new[] { small.Name, web.Name, text.Name });
                Assert.Equal("Play game 0", text.GetComponent<Text>()!.Value);
                p.H.Click(small);
                p.H.Click(web);
                p.H.Click(text);
                string campaign = Ketra_Controller.GetAdsCampain();
                // The links come in click order. The small ad gives ad1, since current was set to
                // 1, with nothing added; the web picture and the web text carry the campaign at
                // the end.
                Assert.Equal(["https://games.example/ad1", "https://games.example/web0" + campaign, "https://games.example/ad0" + campaign], p.Links);
                break;
            }
            case "the warning ignores presses and stays silent until the site is warned":
            {
                var warning = p.Widget<Ketra_WarningAds>();
                int sounds = p.H.SoundsPlaying;
                // The handlers are called directly because the button and the message are hidden.
                // This proves that the handler itself refuses, not just that a click cannot reach
                // it.
                warning.OnClickButton(warning.button!);
                warning.OnClickButton(MenuHarness.Child(warning.message!, Ketra_WarningAds.OpenName));
                Assert.Equal(sounds, p.H.SoundsPlaying);
                Assert.False(warning.button!.ActiveSelf);
                Assert.False(warning.message!.ActiveSelf);
                Assert.Empty(p.Links);

                Ketra_Controller.warnedWebsite = true;
                Ketra_Controller.OnWarningBtnChange.Raise();
                Assert.True(warning.button.ActiveInHierarchy);
                p.H.Click(warning.button);
                Assert.True(warning.message.ActiveInHierarchy);
                // The notice button is locked while its message is open and released again when
                // the message is answered.
                Assert.False(warning.btn!.Interactable);
                Assert.Equal(sounds + 1, p.H.SoundsPlaying);
                // Opens the link through the controller to learn what it is. The heard links are
                // copied before the list is cleared, and the later click has to produce the same
                // ones.
                Ketra_Controller.OpenWarningAdsIDLink();
                var expected = p.Links.ToList();
                p.Links.Clear();
                p.H.Host.RunSeconds(Ketra_Controller.RepeatSeconds + 0.1f); // past the repeat guard
                p.H.Click(MenuHarness.Child(warning.message, Ketra_WarningAds.OpenName));
                Assert.False(warning.message.ActiveSelf);
                Assert.True(warning.btn.Interactable);
                Assert.Equal(expected, p.Links);
                break;
            }
            case "media entries 0 and 2 give two buttons at 0 and 155 named 0 and 2":
            {
                var media = p.Widget<Ketra_MediaButtons>();
                var origin = media.button!.GetComponent<RectTransform>()!.AnchoredPosition;
                // The gap sits in the middle on purpose: it separates the index of an entry from
                // the place of its button in the row.
                Ketra_Controller.mediaButtons = List(0f, Picture("facebook"), null, Picture("store"));
                Ketra_Controller.OnMediaBtnChange.Raise();
                var row = media.button.Transform.Parent!;
                Assert.Equal(2, row.ChildCount);
                Assert.Equal(["0", "2"], row.Children.Select(c => c.SceneObject.Name));
                // Buttons are packed by how many came before, not by index: entry 2 is the second
                // button, so it sits 155 to the right and not 310.
                Assert.Equal([origin, origin + new Vector2(155f, 0f)],
                    row.Children.Select(c => c.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition));
                Assert.All(row.Children, c => Assert.True(c.SceneObject.ActiveInHierarchy));
                Assert.Equal("store", PictureOf(row.GetChild(1).SceneObject)!.Name);
                int sounds = p.H.SoundsPlaying;
                p.H.Click(row.GetChild(1).SceneObject);
                // The second button opens the link of entry 2, in line with its name.
                Assert.Equal(["https://games.example/ad2"], p.Links);
                Assert.Equal(sounds + 1, p.H.SoundsPlaying);
                break;
            }
            case "closing a big ad that does not rotate moves on to the next present picture":
            {
                var ad = p.Widget<Ketra_BigAd>();
                var a = Picture("a");
                var c = Picture("c");
                // A delay of 0 means the list does not turn by itself, so closing the ad is what
                // moves it on.
                Ketra_Controller.adsImageBigMobile = List(0f, a, null, c);
                ad.SceneObject.SetActive(true);
                p.H.Host.RunFrames(2);
                Assert.Equal(("0", a), (ad.image!.SceneObject.Name, ad.image.Texture));
                Assert.True(ad.panel!.ActiveInHierarchy);
                ad.OnClickOpenCloseButton(true);
                // The slide takes a second and a half, so 1.6 seconds see it through before the
                // next press.
                p.H.Host.RunSeconds(1.6f);
                ad.OnClickOpenCloseButton(false);
                // Closing moves the index at once, before any time runs: from 0 it passes the null
                // at 1 and lands on 2.
                Assert.Equal(2, Ketra_Controller.adsImageBigMobile.current);
                p.H.Host.RunSeconds(1.6f);
                ad.OnClickOpenCloseButton(true);
                Assert.Equal(("2", c), (ad.image.SceneObject.Name, ad.image.Texture));
                break;
            }
            default:
                throw new ArgumentException(edgeCase);
        }
    }

    /// <summary>
    /// A promotion button keeps its picture in its first child. The result is null if that child
    /// has no Image or the Image no texture.
    /// </summary>
    private static Texture? PictureOf(SceneObject button) => ImageOf(ChildAt(button, 0))?.Texture;

    /// <summary>Every promotion on a screen that draws something: an active image with a picture, or a text.</summary>
    private static List<SceneObject> Shown(SceneObject screen)
    {
        var shown = new List<SceneObject>();
        foreach (var name in new[] { "Promotions", "MediaButtons", "AdNotice", "BigAd" })
        {
            var root = MenuHarness.FindIn(screen, name);
            // Not finding one of the roots on a screen is no failure; the others are still
            // searched.
            if (root == null) continue;
            foreach (var g in root.GetComponentsInChildren<Graphic>())
                if (g.SceneObject.ActiveInHierarchy && (g is Image { Texture: not null } || g is Text { Value.Length: > 0 })) shown.Add(g.SceneObject);
        }
        return shown;
    }

    /// <summary>
    /// Only writes the stores. Widgets already on screen learn of it through RaiseAll, and widgets
    /// that come up later read the stores themselves. The big ad and the web ads are left out.
    /// </summary>
    private static void Fill()
    {
        Ketra_Controller.adsImageSmallMobile = List(3f, Picture("small"));
        Ketra_Controller.seriesButton = new ObjectWWW { sprite = Picture("series"), text = "https://games.example/series" };
        Ketra_Controller.mediaButtons = List(0f, Picture("m0"), Picture("m1"), Picture("m2"));
        Ketra_Controller.warnedWebsite = true;
    }

    /// <summary>
    /// Covers the four stores Fill writes; a test that adds web ads raises their notification
    /// itself.
    /// </summary>
    private static void RaiseAll()
    {
        Ketra_Controller.OnAdsSmallMobileChange.Raise();
        Ketra_Controller.OnSeriesBtnChange.Raise();
        Ketra_Controller.OnMediaBtnChange.Raise();
        Ketra_Controller.OnWarningBtnChange.Raise();
    }

    [Fact]
    public void Nothing_received_shows_nothing_and_the_notifications_bring_the_widgets_onto_the_title()
    {
        using var p = new Promo();
        p.H.Host.RunFrames(2);
        Assert.Empty(Shown(p.Title));
        var column = MenuHarness.Child(p.Title, "Promotions").GetComponent<RectTransform>()!;
        // With nothing to show the column takes no height, so it leaves no empty space on the
        // title.
        Assert.Equal(0f, column.SizeDelta.Y);

        Fill();
        RaiseAll();
        p.H.Host.RunFrames(2);

        var ads = p.Widget<Ketra_SmallAds>();
        var series = p.Widget<Ketra_SeriesAds>();
        var small = ChildAt(ChildAt(ads.adsMobile!, 0), 0);
        Assert.Equal("mas 0", small.Name);
        Assert.True(small.ActiveInHierarchy);
        Assert.Equal("series", PictureOf(series.button!)!.Name);
        Assert.True(series.button!.ActiveInHierarchy);
        Assert.True(p.Widget<Ketra_WarningAds>().button!.ActiveInHierarchy);
        Assert.Equal(["0", "1", "2"], p.Widget<Ketra_MediaButtons>().button!.Transform.Parent!.Children.Select(c => c.SceneObject.Name));

        // The series button moves up under the small ad, and nothing sits on the title's own buttons.
        var adRect = ChildAt(ads.adsMobile!, 0).GetComponent<RectTransform>()!.GetScreenRect();
        var seriesRect = series.button.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen Y grows downwards, so the difference is the space between the ad's bottom edge
        // and the series button's top edge: with the ad ending at 200, the button must start
        // between 204 and 230.
        Assert.InRange(seriesRect.Y - adRect.YMax, 4f, 30f);
        var promos = Shown(p.Title).Select(o => o.GetComponent<RectTransform>()!.GetScreenRect()).ToList();
        foreach (var button in MenuHarness.Child(p.Title, "Buttons").GetComponentsInChildren<Button>())
        {
            // The buttons in this row belong to the publisher and are not among the title's own,
            // so they are left out of the overlap check.
            if (button.SceneObject.Transform.Parent?.SceneObject.Name == "PublisherRow") continue;
            var r = button.RectTransform.GetScreenRect();
            // Two rectangles overlap when each starts before the other ends on both axes. The
            // comparisons are strict, so one ending at 10 and one starting at 10 only touch and
            // pass.
            Assert.DoesNotContain(promos, q => q.X < r.XMax && r.X < q.XMax && q.Y < r.YMax && r.Y < q.YMax);
        }

        // Pictures take the hand under the mouse and a click opens the series link with the click sound.
        p.H.Host.NextInput.MousePosition = seriesRect.Center;
        p.H.Host.RunFrames(2);
        Assert.Same(Ketra_Controller.cursorHand, p.H.World.GetSystem<Cursor>().Texture);
        int sounds = p.H.SoundsPlaying;
        p.H.Click(series.button);
        Assert.Equal(["https://games.example/series"], p.Links);
        Assert.Equal(sounds + 1, p.H.SoundsPlaying);
    }

    [Fact]
    public void Widgets_first_shown_after_their_data_arrived_show_it_at_once_on_every_screen()
    {
        using var p = new Promo(init: false);
        // The stores are filled before the menu comes up and nothing is raised, so the widgets can
        // only get the data by reading it as they wake.
        Fill();
        p.Show();
        Assert.Equal("mas 0", ChildAt(ChildAt(p.Widget<Ketra_SmallAds>().adsMobile!, 0), 0).Name);
        Assert.True(p.Widget<Ketra_SeriesAds>().button!.ActiveInHierarchy);
        Assert.True(p.Widget<Ketra_WarningAds>().button!.ActiveInHierarchy);
        Assert.Equal(3, p.Widget<Ketra_MediaButtons>().button!.Transform.Parent!.ChildCount);

        p.H.Gc.OnClickBtnName("toLevelScreenButton");
        p.H.Host.RunSeconds(0.6f);
        var level = p.Widget<Ketra_SmallAds>("LevelScreen");
        Assert.True(ChildAt(level.adsMobile!, 0).ActiveInHierarchy);
        Assert.True(p.Widget<Ketra_SeriesAds>("LevelScreen").button!.ActiveInHierarchy);
        // A widget that was away while the rotation moved on catches up when it comes back.
        Ketra_Controller.adsImageSmallMobile!.sprites = [Picture("small"), Picture("next")];
        // The title is off screen at this moment, so its widget has to pick up index 1 when it
        // returns.
        Ketra_Controller.adsImageSmallMobile.current = 1;
        Ketra_Controller.OnAdsSmallMobileChange.Raise();
        p.H.Gc.OnClickBtnName("toTitleScreenButton");
        p.H.Host.RunSeconds(0.6f);
        Assert.Equal("mas 1", ChildAt(ChildAt(p.Widget<Ketra_SmallAds>().adsMobile!, 0), 0).Name);
        // One listener is left after the trip to the level screen and back: the widget on show. A
        // higher count would mean that widgets stay registered when their screen goes.
        Assert.Equal(1, Ketra_Controller.OnAdsSmallMobileChange.ListenerCount);
    }

    [Fact]
    public void The_ads_pictures_stay_out_of_the_keyboard_navigation_while_the_publisher_buttons_take_part()
    {
        using var p = new Promo();
        Fill();
        RaiseAll();
        p.H.Host.RunFrames(2);
        // Ad pictures carry a Button so they can be clicked; without NavigationMode.None the arrow
        // keys could land on them.
        Assert.Equal(NavigationMode.None, ChildAt(ChildAt(p.Widget<Ketra_SmallAds>().adsMobile!, 0), 0).GetComponent<Button>()!.Navigation);
        Assert.Equal(NavigationMode.None, p.Widget<Ketra_SeriesAds>().button!.GetComponent<Button>()!.Navigation);
        var quit = MenuHarness.Child(p.Title, "ExitButton").GetComponent<Button>()!;
        quit.Select();
        // Moving right from the quit button reaches the first media button, named after its entry
        // 0.
        var right = quit.FindSelectable(MoveDirection.Right);
        Assert.NotNull(right);
        Assert.Equal("0", right!.SceneObject.Name);
    }

    [Fact]
    public void A_clean_build_hides_the_publisher_buttons_and_a_branded_one_shows_the_logo_of_its_site()
    {
        // The first Promo must be disposed before the second is built, because both work on the
        // same static stores and flags; hence two using blocks.
        using (var p = new Promo())
        {
            p.H.Host.RunFrames(2);
            var logo = p.Widget<Ketra_LogoButton>();
            Assert.True(logo.SceneObject.ActiveInHierarchy);
            Assert.Equal(Ketra_Controller.isAldaneGames, logo.logoAldane!.SceneObject.ActiveSelf);
            // Exactly one of the two logos is on, whichever site the build is for.
            Assert.NotEqual(logo.logoAldane.SceneObject.ActiveSelf, logo.logoPellora!.SceneObject.ActiveSelf);
            var more = p.Widget<Ketra_MoreGamesButton>();
            Assert.True(more.SceneObject.ActiveInHierarchy);
            // Calls both links directly to learn their targets. The clicks below follow the same
            // order, more games and then logo, so the two lists can be compared as they are.
            Ketra_Controller.OpenMoreGamesLink();
            Ketra_Controller.OpenLogoGameLink();
            var expected = p.Links.ToList();
            p.Links.Clear();
            p.H.Host.RunSeconds(Ketra_Controller.RepeatSeconds + 0.1f); // past the repeat guard
            int sounds = p.H.SoundsPlaying;
            p.H.Click(more.SceneObject);
            p.H.Click(logo.SceneObject);
            Assert.Equal(expected, p.Links);
            Assert.Equal(sounds + 2, p.H.SoundsPlaying);
        }
        using (var p = new Promo(init: false))
        {
            // Comes after the constructor, which turns the switch off, and before Show, so the
            // menu is initialised as a clean build.
            Ketra_Controller.isCleanVersion = true;
            p.Show();
            Assert.False(p.Widget<Ketra_LogoButton>().SceneObject.ActiveSelf);
            Assert.False(p.Widget<Ketra_MoreGamesButton>().SceneObject.ActiveSelf);
            Assert.False(p.Widget<Ketra_MoreGamesButton>("PauseScreen").SceneObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_title_with_every_promotion_shown_allocates_nothing_per_frame()
    {
        using var p = new Promo();
        Fill();
        // The cast makes a list with one null entry. A bare null would be taken as the array
        // itself, and List would throw on it.
        Ketra_Controller.adsTextWeb = List(3f, (Texture?)null);
        RaiseAll();
        Ketra_Controller.OnAdsWebChange.Raise();
        // Half a second lets the widgets settle, so one-time allocations fall outside the measured
        // frames.
        p.H.Host.RunSeconds(0.5f);
        Assert.True(ChildAt(p.Widget<Ketra_SmallAds>().adsWeb!, 1).ActiveInHierarchy, "the web text ad is up as well");
        // The limit comes to less than 9 bytes a frame. Even one 24-byte object per frame would
        // add up to 2880 bytes and fail, while a rare stray allocation passes.
        long bytes = Allocations.Of(() => p.H.Host.RunFrames(120));
        Assert.True(bytes < 1024, $"{bytes} bytes in 120 frames");
    }

    [Fact]
    public void A_keyboard_player_opens_the_ad_notice_answers_it_and_comes_back_to_it()
    {
        using var p = new Promo();
        Ketra_Controller.warnedWebsite = true;
        Ketra_Controller.OnWarningBtnChange.Raise();
        var warning = p.Widget<Ketra_WarningAds>();
        warning.btn!.Select();
        p.H.Host.Tap(Engine.Input.KeyCode.Return);
        p.H.Host.Step();
        Assert.True(warning.message!.ActiveSelf);
        // Opening the notice moves the selection to its close button, so the second Return
        // declines and no link is opened.
        Assert.Equal(Ketra_WarningAds.CloseName, p.H.World.GetSystem<EventSystem>().SelectedObject?.Name);
        p.H.Host.Tap(Engine.Input.KeyCode.Return);
        p.H.Host.Step();
        Assert.False(warning.message.ActiveSelf);
        // The selection goes back to the notice button, so a keyboard player is not left with
        // nothing selected.
        Assert.Same(warning.button, p.H.World.GetSystem<EventSystem>().SelectedObject);
        Assert.Empty(p.Links);
    }

    [Fact]
    public void The_mobile_build_has_no_media_row_no_quit_button_and_no_web_ads()
    {
        using var p = new Promo(mobile: true);
        // The stores hold data, so the row and the web ads stay away because of the mobile flag
        // and not for lack of content.
        Ketra_Controller.mediaButtons = List(0f, Picture("m0"));
        Ketra_Controller.adsTextWeb = List(3f, (Texture?)null);
        Ketra_Controller.OnMediaBtnChange.Raise();
        Ketra_Controller.OnAdsWebChange.Raise();
        p.H.Host.RunFrames(2);
        Assert.False(p.Widget<Ketra_MediaButtons>().SceneObject.ActiveSelf);
        Assert.False(MenuHarness.Child(p.Title, "ExitButton").ActiveSelf);
        var settings = MenuHarness.Child(p.Title, "SettingsButton");
        Assert.True(settings.ActiveInHierarchy);
        Assert.Equal(new Vector2(0.5f, 0.5f), settings.GetComponent<RectTransform>()!.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), p.Widget<Ketra_MoreGamesButton>().GetComponent<RectTransform>()!.AnchorMin);
        Assert.False(p.Widget<Ketra_SmallAds>().adsWeb!.ActiveSelf);
        Assert.False(p.Widget<Ketra_LogoButton>().SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_big_ad_slides_in_over_a_second_and_a_half_fast_at_first_and_out_again_hiding_its_veil()
    {
        using var p = new Promo();
        var ad = p.Widget<Ketra_BigAd>();
        Ketra_Controller.adsImageBigMobile = List(0f, Picture("big"));
        ad.SceneObject.SetActive(true);
        p.H.Host.RunFrames(2);
        var rt = ad.panelRectTransform!;
        float width = rt.Size.X;
        // panelWidth is the parked offset and therefore negative. For a panel 400 wide both edges
        // stand at -400, one full width to the left, and opening brings both to 0.
        Assert.Equal(-width, ad.panelWidth);
        Assert.Equal((-width, -width), (rt.OffsetMin.X, rt.OffsetMax.X));

        ad.OnClickOpenCloseButton(true);
        Assert.True(ad.background!.ActiveSelf);
        Assert.False(ad.buttonOpen!.ActiveSelf);
        Assert.True(ad.buttonClose!.ActiveSelf);
        // Each frame closes the gap by the part of the time gone, so it is most of the way in early.
        p.H.Host.RunSeconds(0.1f);
        Assert.InRange(rt.OffsetMin.X, -width * 0.95f, -width * 0.6f);
        p.H.Host.RunSeconds(0.2f);
        // This range is what tells the easing from a steady slide: after 0.3 of 1.5 seconds a
        // steady one would have covered a fifth of the way, while here at least 60 percent must be
        // done.
        Assert.InRange(rt.OffsetMin.X, -width * 0.4f, -width * 0.02f);
        // Both edges move by the same amount, so the panel travels without being stretched.
        Assert.Equal(rt.OffsetMin.X, rt.OffsetMax.X);
        // Brings the total to 1.55 seconds, just past the end of the slide, where the offsets must
        // be exactly 0.
        p.H.Host.RunSeconds(1.25f);
        Assert.Equal((0f, 0f), (rt.OffsetMin.X, rt.OffsetMax.X));
        Assert.Equal(width, rt.Size.X);

        ad.OnClickOpenCloseButton(false);
        p.H.Host.RunSeconds(1.6f);
        Assert.Equal(-width, rt.OffsetMin.X);
        Assert.False(ad.background.ActiveSelf);
        Assert.True(ad.buttonOpen.ActiveSelf);

        // Nothing is raised for this switch: the widget checks it as frames run, and one frame is
        // enough to hide the panel or bring it back.
        p.Ads.noAds = true;
        p.H.Host.RunFrames(1);
        Assert.False(ad.panel!.ActiveSelf);
        p.Ads.noAds = false;
        p.H.Host.RunFrames(1);
        Assert.True(ad.panel.ActiveSelf);
        p.H.Click(ad.buttonOpen);
        p.H.Host.RunSeconds(1.6f);
        p.H.Click(ad.image!.SceneObject);
        Assert.Equal(["https://games.example/ad0"], p.Links);
    }
}
