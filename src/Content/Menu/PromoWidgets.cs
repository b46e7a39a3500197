using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;
using Truckline.Game.Ui;
using static Truckline.Content.Menu.MenuUi;

namespace Truckline.Content.Menu;

/// <summary>
/// Where the publisher's promotions sit on the screens, and how they look: framed pictures in a
/// column beside the screen's card (the small ads, then the series button), which shows only
/// what has arrived and closes up over what has not; on the title also the row of social and
/// store buttons along the bottom, the ad notice beside the money, the big ad's panel at the
/// left edge, and the publisher's two buttons under the title's own. Nothing here is visible
/// until its data has come in, so a game that received nothing looks as if none of it existed.
/// </summary>
internal static class PromoWidgets
{
    private const float ColumnWidth = 230f;
    private static readonly Vector2 AdSize = new(ColumnWidth, 130f);
    private static readonly Vector2 SeriesSize = new(ColumnWidth, 116f);
    private static readonly Vector2 MediaSize = new(140f, 56f);

    /// <summary>The row is drawn at this scale, so that six buttons at the row's spacing fit beside the title card.</summary>
    private const float MediaScale = 0.8f;

    // Pictures are shown in their own colours; the pointer and a press only brighten or dim them a little.
    private static readonly ColorBlock PictureColors = new(new Color(0.94f, 0.94f, 0.94f), Color.White, new Color(0.75f, 0.75f, 0.75f),
        Color.White, new Color(0.6f, 0.6f, 0.6f, 0.5f), 1f, 0.08f);

    private static readonly Color AldaneBlue = Color.FromHex("#3FA9F5");
    private static readonly Color PelloraViolet = Color.FromHex("#9A6BFF");

    /// <summary>
    /// The title: the column under the money, the media row along the bottom right of the card,
    /// the ad notice left of the money, the publisher's buttons under Settings and Quit, the big
    /// ad's panel; and the Quit button becomes the exit widget (the phone build has none).
    /// </summary>
    public static void Title(ScreenCard card, Button quit)
    {
        var holder = card.Holder.SceneObject;
        Column(holder, TopRight, TopRight, new Vector2(-28f, -90f));
        MediaRow(holder, new Vector2(card.Panel.RectTransform.SizeDelta.X + 90f, 22f));
        PublisherRow(card.ButtonGroup!.SceneObject, card.Panel.RectTransform.SizeDelta.Y);
        AdNotice(holder);
        // Last, so that its veil and panel lie over everything else on the title.
        BigAd(holder);
        quit.SceneObject.AddComponent<Ketra_ExitButton>();
        // The phone build has no Quit (the exit widget takes it away), so Settings stands alone in the middle of its row.
        if (Ketra_Controller.isMobile && quit.Transform.Parent?.SceneObject is { } row)
            foreach (var other in row.GetComponentsInChildren<Button>(true))
                if (other != quit) Place(other.RectTransform, Centre, Centre, Vector2.Zero);
    }

    /// <summary>The level select: the column in the free strip left of its card, level with the card's top.</summary>
    public static void Level(ScreenCard card) => Column(card.Content, TopLeft, TopRight, new Vector2(-20f, 0f));

    /// <summary>A result card: the column left of the card, moving in and out with it.</summary>
    public static void Result(ScreenCard card) => Column(card.Content, TopLeft, TopRight, new Vector2(-24f, 0f));

    /// <summary>The pause card: the column as on a result card, and the more-games button just under the card.</summary>
    public static void Pause(ScreenCard card)
    {
        Result(card);
        var more = MoreGames(card.Content, new Vector2(240f, 46f), 20f);
        Place(more.RectTransform, Bottom, Top, new Vector2(0f, -18f));
    }

    /// <summary>The small ads above the series button, stacked so that whichever has arrived sits at the top.</summary>
    private static void Column(SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        var column = Rect(parent, "Promotions", anchor, pivot, position, new Vector2(ColumnWidth, 0f));
        column.SceneObject.AddComponent<PromoStack>().gap = 12f;
        SmallAds(column.SceneObject);
        Series(column.SceneObject);
    }

    private static RectTransform StackRect(SceneObject parent, string name, float gap)
    {
        var rt = Rect(parent, name, Top, Top, Vector2.Zero, new Vector2(ColumnWidth, 0f));
        rt.SceneObject.AddComponent<PromoStack>().gap = gap;
        return rt;
    }

    private static void SmallAds(SceneObject column)
    {
        var rt = StackRect(column, "SmallAds", 10f);
        var ads = rt.SceneObject.AddComponent<Ketra_SmallAds>();
        var mobile = StackRect(rt.SceneObject, Ketra_SmallAds.MobileName, 10f);
        PictureSlot(mobile.SceneObject, "slot", AdSize, ads.OnClickButton);
        var web = StackRect(rt.SceneObject, Ketra_SmallAds.WebName, 8f);
        PictureSlot(web.SceneObject, "imageSlot", AdSize, ads.OnClickButton);
        TextSlot(web.SceneObject, ads);
    }

    /// <summary>
    /// A framed picture: the frame is the slot, its first child the picture that is named after
    /// the ad it shows and takes the click, and a faint rim over the picture's edge. Out of the
    /// keyboard and pad navigation: an ad the focus could land on would open a browser on an Enter
    /// meant for the menu.
    /// </summary>
    private static Image PictureSlot(SceneObject parent, string name, Vector2 size, Action<SceneObject> onClick)
    {
        var frame = Card(parent, name, size, MenuTheme.Panel, 14);
        Place(frame.RectTransform, Top, Top, Vector2.Zero);
        var picture = UiFactory.CreatePanel(frame.SceneObject, "picture", Color.White, size - new Vector2(12f, 12f));
        picture.PreserveAspect = true;
        var button = picture.SceneObject.AddComponent<Button>();
        button.TargetGraphic = picture;
        button.Colors = PictureColors;
        button.Navigation = NavigationMode.None;
        picture.SceneObject.AddComponent<ButtonPop>().hoverScale = 1.03f;
        var pictureObject = picture.SceneObject;
        button.OnClick.AddListener(() => onClick(pictureObject));
        Rim(frame.SceneObject, size, 14);
        return frame;
    }

    private static void Rim(SceneObject parent, Vector2 size, int radius)
    {
        var rim = UiFactory.CreatePanel(parent, "Rim", new Color(1f, 1f, 1f, 0.16f), size);
        rim.Texture = UiArt.RoundedFrame((int)size.X, (int)size.Y, radius, 2);
        rim.RaycastTarget = false;
    }

    /// <summary>A web text ad: a bold orange line under the pictures, outlined so that it reads over the showroom.</summary>
    private static void TextSlot(SceneObject web, Ketra_SmallAds ads)
    {
        var text = Label(web, "text", "", 19f, MenuTheme.Accent, TextAnchor.MiddleCenter, Top, Top, Vector2.Zero,
            new Vector2(ColumnWidth, 48f), true);
        text.RaycastTarget = true;
        text.Outline = true;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.65f);
        text.OutlineWidth = 2f;
        var button = text.SceneObject.AddComponent<Button>();
        button.TargetGraphic = text;
        button.Colors = PictureColors;
        button.Navigation = NavigationMode.None;
        var o = text.SceneObject;
        button.OnClick.AddListener(() => ads.OnClickButton(o));
    }

    private static void Series(SceneObject column)
    {
        var rt = Rect(column, "SeriesAds", Top, Top, Vector2.Zero, SeriesSize);
        var series = rt.SceneObject.AddComponent<Ketra_SeriesAds>();
        var frame = Card(rt.SceneObject, "button", SeriesSize, MenuTheme.Panel, 14);
        var picture = UiFactory.CreatePanel(frame.SceneObject, "picture", Color.White, SeriesSize - new Vector2(12f, 12f));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        Rim(frame.SceneObject, SeriesSize, 14);
        var button = frame.SceneObject.AddComponent<Button>();
        button.TargetGraphic = picture;
        button.Colors = PictureColors;
        button.Navigation = NavigationMode.None;
        frame.SceneObject.AddComponent<ButtonPop>().hoverScale = 1.03f;
        button.OnClick.AddListener(series.OnClickButton);
    }

    /// <summary>
    /// The social and store buttons, left to right from <paramref name="position"/> (from the
    /// bottom left). The first button is the template; the row clones it for further entries.
    /// They stay in the keyboard and pad navigation, reached with Right from the title's buttons:
    /// they are labelled buttons a player picks on purpose, not pictures in the way.
    /// </summary>
    private static void MediaRow(SceneObject holder, Vector2 position)
    {
        var row = Rect(holder, "MediaButtons", BottomLeft, BottomLeft, position, Vector2.Zero);
        row.Transform.LocalScale = new Vector3(MediaScale, MediaScale, 1f);
        var media = row.SceneObject.AddComponent<Ketra_MediaButtons>();
        var template = new Template("mediaButton", o => MediaButton(o, media));
        var first = template.Instantiate(row.Transform);
        first.Name = "mediaButton";
        first.SetActive(false);
        media.button = first;
        media.template = template;
    }

    private static void MediaButton(SceneObject o, Ketra_MediaButtons media)
    {
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = MediaSize;
        Place(rt, BottomLeft, BottomLeft, Vector2.Zero);
        var bg = o.AddComponent<Image>();
        bg.Texture = UiArt.RoundedRect((int)MediaSize.X, (int)MediaSize.Y, 16);
        bg.Color = MenuTheme.Panel;
        var picture = UiFactory.CreatePanel(o, "picture", Color.White, MediaSize - new Vector2(20f, 14f));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        Rim(o, MediaSize, 16);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Colors = new ColorBlock(new Color(0.9f, 0.9f, 0.9f), Color.White, new Color(0.72f, 0.72f, 0.72f), Color.White,
            new Color(0.6f, 0.6f, 0.6f, 0.45f), 1f, 0.08f);
        o.AddComponent<ButtonPop>().focusRing = FocusRing(o, MediaSize, 16, false);
        button.OnClick.AddListener(() => media.OnClickButton(o));
    }

    /// <summary>More games and the publisher's logo, side by side under Settings and Quit, as small as those.</summary>
    private static void PublisherRow(SceneObject buttons, float cardHeight)
    {
        var row = Rect(buttons, "PublisherRow", Top, Top, new Vector2(0f, -(cardHeight - 94f)), new Vector2(370f, 36f));
        var more = MoreGames(row.SceneObject, new Vector2(178f, 36f), 18f);
        // The phone build never shows the logo, so there More games stands in the middle, under Settings.
        if (Ketra_Controller.isMobile) Place(more.RectTransform, Centre, Centre, Vector2.Zero);
        else Place(more.RectTransform, Left, Left, Vector2.Zero);

        var logo = Button(row.SceneObject, Ketra_LogoButton.ObjectName, "", new Vector2(178f, 36f), Style.Quiet, dispatch: false);
        Place(logo.RectTransform, Right, Right, Vector2.Zero);
        var widget = logo.SceneObject.AddComponent<Ketra_LogoButton>();
        widget.logoAldane = LogoMark(logo.SceneObject, "logoAldane", "A", "ALDANE GAMES", AldaneBlue);
        widget.logoPellora = LogoMark(logo.SceneObject, "logoPellora", "P", "PELLORA GAMES", PelloraViolet);
        var logoObject = logo.SceneObject;
        logo.OnClick.AddListener(() => GameController.instance?.OnClickBtn(logoObject));
        logo.OnClick.AddListener(widget.OnClickButton);
    }

    /// <summary>
    /// A quiet menu button to the publisher's games. Its press also goes to the game controller by
    /// a name outside the navigation, which gives it the menus' click and cursor reset.
    /// </summary>
    private static Button MoreGames(SceneObject parent, Vector2 size, float fontSize)
    {
        var more = Button(parent, Ketra_MoreGamesButton.ObjectName, "More games", size, Style.Quiet, dispatch: false, fontSize: fontSize);
        var widget = more.SceneObject.AddComponent<Ketra_MoreGamesButton>();
        var o = more.SceneObject;
        more.OnClick.AddListener(() => GameController.instance?.OnClickBtn(o));
        more.OnClick.AddListener(widget.OnClickBtn);
        return more;
    }

    /// <summary>A publisher's mark: its initial on a round badge in its colour, and its name beside it.</summary>
    private static Image LogoMark(SceneObject button, string name, string initial, string wordmark, Color color)
    {
        var badge = UiFactory.CreatePanel(button, name, color, new Vector2(24f, 24f));
        badge.Texture = UiArt.Circle(48);
        badge.RaycastTarget = false;
        Place(badge.RectTransform, Left, Left, new Vector2(12f, 0f));
        var letter = Label(badge.SceneObject, "Initial", initial, 15f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Centre, Centre,
            Vector2.Zero, new Vector2(24f, 24f), true);
        letter.RaycastTarget = false;
        var word = Label(badge.SceneObject, "Wordmark", wordmark, 14f, MenuTheme.TextBright, TextAnchor.MiddleLeft, Right, Left,
            new Vector2(8f, 0f), new Vector2(130f, 24f), true);
        word.RaycastTarget = false;
        word.WordWrap = false;
        return badge;
    }

    /// <summary>
    /// The big ad: a veil and a panel at the left edge with the picture, a close button inside and
    /// a tab outside its right edge that stays on screen while the panel is slid away.
    /// </summary>
    private static void BigAd(SceneObject holder)
    {
        var root = Fill(holder, "BigAd");
        var ad = root.SceneObject.AddComponent<Ketra_BigAd>();
        var veil = UiFactory.CreatePanel(root.SceneObject, "background", MenuTheme.Backdrop, Vector2.Zero);
        veil.RectTransform.StretchToParent();
        veil.SceneObject.SetActive(false);
        var size = new Vector2(440f, 560f);
        var slot = Rect(root.SceneObject, "slot", Left, Left, Vector2.Zero, size);
        var panel = GlassPanel(slot.SceneObject, "panel", size, false);
        panel.RectTransform.StretchToParent();
        var picture = UiFactory.CreatePanel(panel.SceneObject, "picture", Color.White, size - new Vector2(48f, 96f));
        picture.PreserveAspect = true;
        Place(picture.RectTransform, Centre, Centre, new Vector2(0f, -18f));
        var pictureButton = picture.SceneObject.AddComponent<Button>();
        pictureButton.TargetGraphic = picture;
        pictureButton.Colors = PictureColors;
        pictureButton.Navigation = NavigationMode.None;
        var pictureObject = picture.SceneObject;
        pictureButton.OnClick.AddListener(() => ad.OnClickButton(pictureObject));

        var close = IconButton(panel.SceneObject, "buttonClose", UiArt.Chevron(64), 48f, true, false);
        Place(close.RectTransform, TopRight, TopRight, new Vector2(-18f, -18f));
        close.OnClick.AddListener(() => ad.OnClickOpenCloseButton(false));
        close.SceneObject.SetActive(false);
        var open = IconButton(panel.SceneObject, "buttonOpen", UiArt.Chevron(64), 56f, false, false);
        Place(open.RectTransform, Right, Left, new Vector2(10f, 0f));
        open.OnClick.AddListener(() => ad.OnClickOpenCloseButton(true));
        foreach (var b in root.SceneObject.GetComponentsInChildren<Selectable>(true)) b.Navigation = NavigationMode.None;
        panel.SceneObject.SetActive(false);

        ad.panel = panel.SceneObject;
        ad.background = veil.SceneObject;
        ad.image = picture;
        ad.buttonOpen = open.SceneObject;
        ad.buttonClose = close.SceneObject;
        ad.panelRectTransform = panel.RectTransform;
    }

    /// <summary>
    /// The ad notice: a button left of the money and, over the showroom, the message it opens with
    /// its two answers. Its buttons stay in the navigation; the message's answers are what a
    /// player who opened it wants next.
    /// </summary>
    private static void AdNotice(SceneObject holder)
    {
        var root = Rect(holder, "AdNotice", TopRight, TopRight, new Vector2(-274f, -24f), new Vector2(170f, 50f));
        var widget = root.SceneObject.AddComponent<Ketra_WarningAds>();
        var button = Button(root.SceneObject, Ketra_WarningAds.ButtonName, "Ad notice", new Vector2(170f, 50f), Style.Secondary,
            dispatch: false, fontSize: 20f);
        var mark = UiFactory.CreatePanel(button.SceneObject, "Mark", MenuTheme.StarOn, new Vector2(22f, 22f));
        mark.Texture = UiArt.Circle(48);
        mark.RaycastTarget = false;
        Place(mark.RectTransform, Left, Left, new Vector2(14f, 0f));
        Label(mark.SceneObject, "Bang", "!", 16f, MenuTheme.TextOnAccent, TextAnchor.MiddleCenter, Centre, Centre, Vector2.Zero,
            new Vector2(22f, 22f), true).RaycastTarget = false;
        button.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.StretchToParent(40f, 2f, 10f, 2f);
        var buttonObject = button.SceneObject;
        button.OnClick.AddListener(() => widget.OnClickButton(buttonObject));

        var size = new Vector2(560f, 260f);
        var message = GlassPanel(holder, "AdNoticeMessage", size);
        Place(message.RectTransform, Centre, Centre, new Vector2(80f, 40f));
        Heading(message.SceneObject, "About the ads", 32f, TopLeft, TopLeft, new Vector2(34f, -38f), new Vector2(480f, 44f));
        Label(message.SceneObject, "Body",
            "This copy of the game runs on a site that does not list the publisher's ad identifiers. " +
            "The list the game needs is on the publisher's site.",
            19f, MenuTheme.TextDim, TextAnchor.UpperLeft, TopLeft, TopLeft, new Vector2(36f, -92f), new Vector2(490f, 80f));
        var close = Button(message.SceneObject, Ketra_WarningAds.CloseName, "Close", new Vector2(170f, 52f), Style.Quiet, dispatch: false);
        Place(close.RectTransform, BottomLeft, BottomLeft, new Vector2(34f, 26f));
        var see = Button(message.SceneObject, Ketra_WarningAds.OpenName, "See the list", new Vector2(220f, 52f), Style.Primary,
            dispatch: false, fontSize: 24f);
        Place(see.RectTransform, BottomRight, BottomRight, new Vector2(-34f, 26f));
        var closeObject = close.SceneObject;
        var seeObject = see.SceneObject;
        close.OnClick.AddListener(() => widget.OnClickButton(closeObject));
        see.OnClick.AddListener(() => widget.OnClickButton(seeObject));
        // A keyboard or pad player who opened the message answers it next, and comes back to the notice after.
        var messageObject = message.SceneObject;
        button.OnClick.AddListener(() => { if (messageObject.ActiveSelf && FocusOn(buttonObject)) close.Select(); });
        close.OnClick.AddListener(() => { if (!messageObject.ActiveSelf && FocusOn(closeObject)) button.Select(); });
        see.OnClick.AddListener(() => { if (!messageObject.ActiveSelf && FocusOn(seeObject)) button.Select(); });

        widget.button = button.SceneObject;
        widget.message = message.SceneObject;
    }

    private static bool FocusOn(SceneObject o) => EventSystem.Current.SelectedObject == o;
}
