/*
 * Builds the object tree for the three house ad formats and hands its parts to the components that
 * run them. Build puts the holder and the network on the controller, makes one canvas beneath it
 * and stores the three finished views in the network. The banner has a layout of its own; the
 * interstitial and the rewarded ad both start from FullScreen and add their own closing and timing
 * controls to its card. Each ad's root object is made inactive, and headline, detail and button
 * texts start empty, to be filled through HouseAdCard.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Ads;
using Truckline.Game.Ui;
using static Truckline.Content.Menu.MenuUi;

namespace Truckline.Content.Ads;

/// <summary>
/// The ads of the desktop build, set up on the publisher controller's object: the wrapper with
/// its scene settings and the house network, and the network's three views in the menus' style
/// on a canvas of their own above every screen: the banner strip along the bottom, the
/// interstitial card and the rewarded promotion.
/// </summary>
public static class HouseAdsLayout
{
    /// <summary>Above the menus, the race overlays and the loading screen.</summary>
    public const int SortOrder = 100;

    /// <summary>The banner is laid out at this height and scaled to the banner's real height.</summary>
    public const float BannerDesignHeight = 54f;

    /// <summary>
    /// Meant for one call per controller, since each call adds another holder, network and canvas.
    /// MainMenuBootScene calls it only when it has just made the controller.
    /// </summary>
    public static GoogleMobile_AdsHolder Build(SceneObject controller)
    {
        var holder = controller.AddComponent<GoogleMobile_AdsHolder>();
        // Used straight after AddComponent, so the holder must already have its googleAds object
        // by then.
        var ads = holder.googleAds;
        ads.AppAndroid = "truckline-house";
        ads.BannerAndroid = "house-banner";
        ads.InterstitialAndroid = "house-interstitial";
        ads.RewardVideoAndroid = "house-rewarded";
        // Every third win and every fourth loss; a new player's first race ends without one.
        ads.interstitialTimeG = 2;
        ads.interstitialShowFirstTimeG = false;
        ads.interstitialTimeS = 3;
        ads.interstitialShowFirstTimeS = false;

        var network = controller.AddComponent<HouseAdNetwork>();
        ads.network = network;

        // The canvas is a child of the controller, not of a menu scene's canvas, so the ads belong
        // to the controller's object.
        var canvasObject = new SceneObject(controller.World, "AdsCanvas", controller);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder;
        // The banner view keeps a reference back to the network, so the network is passed in; the
        // other two views are given none.
        network.bannerView = BannerStrip(canvasObject, network);
        network.interstitialView = Interstitial(canvasObject);
        network.rewardedView = RewardedVideo(canvasObject);
        return holder;
    }

    private static HouseBannerView BannerStrip(SceneObject canvas, HouseAdNetwork network)
    {
        var strip = UiFactory.CreateRect(canvas, "HouseBanner", new Vector2(0f, BannerDesignHeight));
        // Anchored to both bottom corners, the strip takes its parent's width, and its own width
        // of 0 adds nothing to that. The pivot on the bottom edge makes the height grow upwards.
        strip.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.AnchoredPosition = Vector2.Zero;
        var o = strip.SceneObject;
        // Switched off before the components are added, so the strip stays hidden while its fields
        // are still unset.
        o.SetActive(false);
        var background = o.AddComponent<Image>();
        background.Color = new Color(0.035f, 0.05f, 0.075f, 0.97f);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = new ColorBlock(Color.White, new Color(1.25f, 1.25f, 1.3f), new Color(0.85f, 0.85f, 0.85f), Color.White,
            Color.White, 1f, 0.08f);
        button.Navigation = NavigationMode.None;
        o.AddComponent<Truckline.Game.Controls.MouseOverHandler>().useHand = true;
        var edge = UiFactory.CreatePanel(o, "Edge", MenuTheme.Accent, new Vector2(0f, 2f));
        // The decorations take no pointer hits, here and below, which leaves the whole strip to
        // the one button on its background.
        edge.RaycastTarget = false;
        edge.RectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        edge.RectTransform.Pivot = new Vector2(0.5f, 1f);
        edge.RectTransform.AnchoredPosition = Vector2.Zero;

        // Everything inside is laid out for the design height and scaled with the strip: the
        // promotion's picture at the strip's full height on the left (a 16:9 slot, the card's icon
        // in it when there is no picture), its caption beside it and the button on the right.
        // The slot stands under the strip's accent edge.
        const float h = BannerDesignHeight, slotHeight = h - 2f, slotWidth = slotHeight * 16f / 9f, ctaWidth = 150f;
        // A fixed block of 1100 by 54, centred on the strip's bottom edge. The slot is 54 - 2 = 52
        // high, and so 52 * 16 / 9, about 92.4, wide.
        var content = Rect(o, "Content", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1100f, h));
        var c = content.SceneObject;
        var slot = UiFactory.CreatePanel(c, "Slot", MenuTheme.PanelInset, new Vector2(slotWidth, slotHeight));
        slot.RaycastTarget = false;
        Place(slot.RectTransform, BottomLeft, BottomLeft, Vector2.Zero);

        var picture = UiFactory.CreatePanel(slot.SceneObject, "Picture", Color.White, Vector2.Zero);
        // The picture fills the slot, and PreserveAspect keeps one of another shape from being
        // stretched to 16:9.
        picture.RectTransform.StretchToParent(0f, 0f, 0f, 0f);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        // Groups the icon, the texts and the button graphic under one object, apart from the
        // picture, so that the card can treat them as a unit.
        var own = Fill(c, "Own").SceneObject;
        var icon = UiFactory.CreatePanel(own, "Icon", Color.White, new Vector2(40f, 40f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // The icon is not a child of the slot, so its place is worked out: half the slot's width
        // across, and 1 down, because the slot's centre is 26 above the bottom and the content's
        // is 27.
        Place(icon.RectTransform, Left, Centre, new Vector2(slotWidth / 2f, -1f));
        var headline = Label(own, "Headline", "", 19f, MenuTheme.TextBright, TextAnchor.MiddleLeft, Left, Left,
            new Vector2(slotWidth + 16f, 10f), new Vector2(1100f - slotWidth - ctaWidth - 40f, 24f), true);
        // Both texts start at about 108.4 and are about 817.6 wide, so they end at 926. The button
        // graphic starts at 1100 - 4 - 150 = 946, which leaves a gap of 20. A change to ctaWidth
        // moves both sides together.
        var detail = Label(own, "Detail", "", 15f, MenuTheme.TextDim, TextAnchor.MiddleLeft, Left, Left,
            new Vector2(slotWidth + 16f, -12f), new Vector2(1100f - slotWidth - ctaWidth - 40f, 20f));
        var cta = Card(own, "CallToAction", new Vector2(ctaWidth, 38f), MenuTheme.Accent, 10);
        // Only drawn as a button: a click on it goes to the strip's own button like any other.
        cta.RaycastTarget = false;
        Place(cta.RectTransform, Right, Right, new Vector2(-4f, -1f));
        var ctaText = Label(cta.SceneObject, "Caption", "", 18f, MenuTheme.TextOnAccent, TextAnchor.MiddleCenter, Centre, Centre,
            Vector2.Zero, new Vector2(ctaWidth, 38f), true);
        // Without wrapping each text keeps to its single line, as the boxes are only one line
        // high.
        foreach (var t in new[] { headline, detail, ctaText }) { t.RaycastTarget = false; t.WordWrap = false; }

        // The notice that this is an advertisement, on the picture's corner, drawn over it.
        var tag = Card(c, "AdTag", new Vector2(26f, 15f), new Color(0f, 0f, 0f, 0.6f), 4);
        tag.RaycastTarget = false;
        // The slot's top is 2 below the content's, so 5 down from the content puts the tag 3
        // inside the slot on both sides.
        Place(tag.RectTransform, TopLeft, TopLeft, new Vector2(3f, -5f));
        var tagText = Label(tag.SceneObject, "Caption", "AD", 10f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Centre, Centre,
            Vector2.Zero, new Vector2(26f, 15f), true);
        tagText.RaycastTarget = false;

        var card = o.AddComponent<HouseAdCard>();
        (card.picture, card.own, card.icon, card.headline, card.detail, card.callToAction) = (picture, own, icon, headline, detail, ctaText);
        // Set for the banner alone. Its caption stands beside the picture, whereas on the
        // full-screen cards the picture and the texts share the same area.
        card.captionWithPicture = true;
        var view = o.AddComponent<HouseBannerView>();
        view.strip = strip;
        view.content = content;
        view.designHeight = BannerDesignHeight;
        view.card = card;
        view.button = button;
        view.network = network;
        return view;
    }

    /// <summary>The full-screen veil with the ad's card; the card itself is the ad's button.</summary>
    private static (SceneObject root, Image panel, Button cardButton, HouseAdCard card) FullScreen(SceneObject canvas, string name, Vector2 size)
    {
        var root = Fill(canvas, name).SceneObject;
        // Hidden before anything is added, and it stays so while the callers attach their view and
        // set its fields.
        root.SetActive(false);
        var veil = root.AddComponent<Image>();
        veil.Color = new Color(0.01f, 0.015f, 0.03f, 0.86f);

        var panel = GlassPanel(root, "Card", size);
        // Solid, so that the result card under it does not show through the ad.
        panel.Color = new Color(MenuTheme.Panel.R, MenuTheme.Panel.G, MenuTheme.Panel.B, 1f);
        Place(panel.RectTransform, Centre, Centre, Vector2.Zero);
        // The button sits on the panel and not on the veil, so a click beside the card does not
        // count as a click on the ad.
        var button = panel.SceneObject.AddComponent<Button>();
        button.TargetGraphic = panel;
        button.Colors = new ColorBlock(Color.White, new Color(1.15f, 1.15f, 1.2f), new Color(0.85f, 0.85f, 0.85f), Color.White,
            Color.White, 1f, 0.08f);
        button.Navigation = NavigationMode.None;
        panel.SceneObject.AddComponent<Truckline.Game.Controls.MouseOverHandler>().useHand = true;
        var p = panel.SceneObject;

        var tag = Card(p, "AdTag", new Vector2(44f, 24f), new Color(1f, 1f, 1f, 0.14f), 6);
        tag.RaycastTarget = false;
        Place(tag.RectTransform, TopLeft, TopLeft, new Vector2(140f, -14f));
        Label(tag.SceneObject, "Caption", "AD", 14f, MenuTheme.TextDim, TextAnchor.MiddleCenter, Centre, Centre, Vector2.Zero,
            new Vector2(44f, 24f), true).RaycastTarget = false;

        var picture = UiFactory.CreatePanel(p, "Picture", Color.White, Vector2.Zero);
        // Given as margins and not as a size, so it follows the card, which is 440 high for one
        // caller and 480 for the other.
        picture.RectTransform.StretchToParent(30f, 52f, 30f, 30f);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var own = Fill(p, "Own").SceneObject;
        // The corner radius of 95 is half the side, which makes a disc. It shares the icon's
        // centre and shows 20 beyond it on each side; it is made first so that the icon is drawn
        // over it.
        var glow = Card(own, "IconGlow", new Vector2(190f, 190f), new Color(1f, 0.54f, 0.12f, 0.09f), 95);
        glow.RaycastTarget = false;
        Place(glow.RectTransform, Left, Centre, new Vector2(150f, 10f));
        var icon = UiFactory.CreatePanel(own, "Icon", Color.White, new Vector2(150f, 150f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        Place(icon.RectTransform, Left, Centre, new Vector2(150f, 10f));
        // One line or two, the headline stands on the line under it.
        var headline = Heading(own, "", 36f, TopLeft, TopLeft, new Vector2(280f, -70f), new Vector2(size.X - 310f, 110f), TextAnchor.LowerLeft);
        headline.RaycastTarget = false;
        // The rows are measured from the card's top: the headline ends at 70 + 110 = 180, this
        // text runs from 192 to 262 and the button starts at 290. On a card 780 wide the texts are
        // 470 wide and end 30 short of the right edge.
        var detail = Label(own, "Detail", "", 22f, MenuTheme.TextDim, TextAnchor.UpperLeft, TopLeft, TopLeft,
            new Vector2(280f, -192f), new Vector2(size.X - 310f, 70f));
        detail.RaycastTarget = false;
        var cta = Card(own, "CallToAction", new Vector2(240f, 64f), MenuTheme.Accent, 14);
        cta.RaycastTarget = false;
        Place(cta.RectTransform, TopLeft, TopLeft, new Vector2(280f, -290f));
        var ctaText = Label(cta.SceneObject, "Caption", "", 26f, MenuTheme.TextOnAccent, TextAnchor.MiddleCenter, Centre, Centre,
            Vector2.Zero, new Vector2(240f, 64f), true);
        ctaText.RaycastTarget = false;

        var card = root.AddComponent<HouseAdCard>();
        (card.picture, card.own, card.icon, card.headline, card.detail, card.callToAction) = (picture, own, icon, headline, detail, ctaText);
        // Callers need the root for their view component and the panel as the parent of their
        // extra controls.
        return (root, panel, button, card);
    }

    private static HouseInterstitialView Interstitial(SceneObject canvas)
    {
        var (root, panel, cardButton, card) = FullScreen(canvas, "HouseInterstitial", new Vector2(780f, 440f));
        var p = panel.SceneObject;

        // The close button and, until it comes, the seconds left, in the card's top-right corner.
        var close = IconButton(p, "AdCloseButton", Truckline.Game.Ui.UiArt.Circle(8), 48f, false, false);
        Place(close.RectTransform, TopRight, TopRight, new Vector2(-14f, -14f));
        close.Navigation = NavigationMode.None;
        close.SceneObject.AddComponent<Truckline.Game.Controls.MouseOverHandler>().useHand = true;
        // The letter X below serves as the cross, so the button's own icon is hidden. A missing
        // "Icon" child is tolerated.
        var glyph = close.SceneObject.Transform.Find("Icon")?.SceneObject;
        glyph?.SetActive(false);
        Label(close.SceneObject, "Cross", "X", 24f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Centre, Centre, Vector2.Zero,
            new Vector2(48f, 48f), true).RaycastTarget = false;
        var ring = UiFactory.CreatePanel(p, "AdCountdown", MenuTheme.PanelInset * 3f, new Vector2(48f, 48f));
        ring.Texture = Truckline.Game.Ui.UiArt.RoundedFrame(48, 48, 24, 3);
        ring.RaycastTarget = false;
        // Same size, corner and offset as the close button, so the one can take the other's place.
        // Move both together.
        Place(ring.RectTransform, TopRight, TopRight, new Vector2(-14f, -14f));
        var seconds = Label(ring.SceneObject, "Seconds", "3", 22f, MenuTheme.TextDim, TextAnchor.MiddleCenter, Centre, Centre,
            Vector2.Zero, new Vector2(48f, 48f), true);
        seconds.RaycastTarget = false;

        // The view goes on the root, so it covers the veil as well as the card, and its fields are
        // set while the root is still inactive.
        var view = root.AddComponent<HouseInterstitialView>();
        view.card = card;
        view.cardButton = cardButton;
        view.closeButton = close;
        view.countdown = seconds;
        // The ring goes with its number.
        view.countdownRoot = ring.SceneObject;
        return view;
    }

    private static HouseRewardedView RewardedVideo(SceneObject canvas)
    {
        // This card is 40 taller than the interstitial's, which leaves room for the progress row.
        // The button graphic from FullScreen ends 354 below the top, 126 above the bottom.
        var (root, panel, cardButton, card) = FullScreen(canvas, "HouseRewarded", new Vector2(780f, 480f));
        var p = panel.SceneObject;
        var track = Card(p, "ProgressTrack", new Vector2(560f, 14f), new Color(0f, 0f, 0f, 0.5f), 7);
        track.RaycastTarget = false;
        // The track, the seconds and the skip button are all centred 47 above the card's bottom:
        // 40 + 14 / 2, 32 + 30 / 2 and 24 + 46 / 2. A change to one height needs a new offset to
        // keep the row level.
        Place(track.RectTransform, BottomLeft, BottomLeft, new Vector2(30f, 40f));
        var fill = Card(track.SceneObject, "Progress", new Vector2(560f, 14f), MenuTheme.Accent, 7);
        // The bar has the track's full size from the start, and progress is shown by raising
        // FillAmount from 0 towards 1, not by resizing it.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        // Starts at 600, which is 10 past the track's right end at 30 + 560 = 590.
        var left = Label(p, "Remaining", "", 18f, MenuTheme.TextDim, TextAnchor.MiddleLeft, BottomLeft, BottomLeft,
            new Vector2(600f, 32f), new Vector2(40f, 30f), true);
        left.RaycastTarget = false;
        var close = Button(p, "AdSkipButton", HouseRewardedView.Skip, new Vector2(120f, 46f), Style.Secondary, dispatch: false, fontSize: 22f);
        Place(close.RectTransform, BottomRight, BottomRight, new Vector2(-24f, 24f));
        close.Navigation = NavigationMode.None;

        var view = root.AddComponent<HouseRewardedView>();
        view.card = card;
        view.cardButton = cardButton;
        view.closeButton = close;
        // The search must include inactive objects, because the root is still switched off here.
        // The view gets the label as well as the button, so it can change the wording that starts
        // as Skip.
        view.closeLabel = close.SceneObject.GetComponentInChildren<Text>(true);
        view.progress = fill;
        view.remaining = left;
        return view;
    }
}
