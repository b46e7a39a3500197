/*
 * Builds the object trees for the title, the help page, level selection, the race display, the
 * pause and result cards and the loading screen. The menu scene calls each builder once while it
 * sets up the persistent game controller, and keeps the results there in a fixed order. A builder
 * creates widgets from the outside in, adds the component that will run them, and assigns the
 * references that component needs. Positions are offsets from an anchor and often depend on a
 * neighbour's size, so sizes and offsets have to change together. Later siblings are drawn over
 * earlier ones, which makes the order of creation matter.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Ui;
using static Truckline.Content.Menu.MenuUi;

namespace Truckline.Content.Menu;

/// <summary>
/// Lays out every screen of the menus and the race overlays. Each screen is built inactive, so
/// that its components wake up with their references in place when the game controller first
/// shows it.
/// </summary>
internal static class MenuScreens
{
    /// <summary>
    /// The settings panel is built here as well, since the title's button opens it.
    /// </summary>
    public static SceneObject Title(SceneObject canvas)
    {
        var card = ScreenCard.Menu(canvas, ScreenNames.Title, new Vector2(440f, 610f), Left, new Vector2(56f, 0f));
        card.Heading("TRUCKLINE", 62f, new Vector2(34f, -40f), new Vector2(380f, 80f));
        var p = card.Content;
        Label(p, "Tagline", "OFF-ROAD TRUCK RACING", 19f, MenuTheme.Accent, TextAnchor.UpperLeft, TopLeft, TopLeft,
            new Vector2(38f, -118f), new Vector2(380f, 28f), true);
        Label(p, "Blurb", "Fifteen rough tracks, three rivals, one trophy.", 19f, MenuTheme.TextDim, TextAnchor.UpperLeft,
            TopLeft, TopLeft, new Vector2(38f, -150f), new Vector2(370f, 28f));

        var g = card.Buttons().SceneObject;
        var play = Button(g, ButtonNames.ToLevelScreen, "PLAY", new Vector2(370f, 76f), Style.Primary, fontSize: 32f);
        // A pad player starts on Play the first time the title comes up.
        play.SceneObject.GetComponent<Truckline.Game.Controls.MouseOverHandler>()!.first = true;
        // The order of this list is the order handed to the column layout. The last entry is an
        // empty rectangle that holds two smaller buttons side by side.
        var items = new List<RectTransform>
        {
            play.RectTransform,
            Button(g, ButtonNames.ToGarageScreen, "Garage", new Vector2(370f, 60f), Style.Secondary).RectTransform,
            Button(g, ButtonNames.ToInstructionScreen, "How to play", new Vector2(370f, 60f), Style.Secondary).RectTransform,
            UiFactory.CreateRect(g, "SettingsAndQuit", new Vector2(370f, 52f)),
        };
        Column(items, 212f, 16f);
        // Picks the empty row by its place at the end of the list, so a new menu entry has to go
        // before it.
        var row = items[^1].SceneObject;
        // Two buttons of 178 in a row of 370 leave a gap of 14 between them.
        var settingsButton = Button(row, ButtonNames.Settings, "Settings", new Vector2(178f, 52f), Style.Quiet, fontSize: 22f);
        Place(settingsButton.RectTransform, Left, Left, Vector2.Zero);
        var quit = Button(row, ButtonNames.Exit, "Quit", new Vector2(178f, 52f), Style.Quiet, fontSize: 22f);
        Place(quit.RectTransform, Right, Right, Vector2.Zero);
        // The panel hangs from the canvas and not from this card, so it doesn't take on the card's
        // size or position. The listener is the one link to it made here.
        var settings = SettingsUi.Build(canvas);
        settingsButton.OnClick.AddListener(settings.Open);
        Label(p, "Hint", "Enter  select      Esc  back", 16f, MenuTheme.TextDim, TextAnchor.MiddleCenter, Bottom, Bottom,
            new Vector2(0f, 22f), new Vector2(380f, 24f));

        card.Money();
        PromoWidgets.Title(card, quit);
        card.Screen<TitleScreen>();
        return card.Root;
    }

    /// <summary>
    /// The text below the key table is placed from wherever the table ends, while the two buttons
    /// are fixed to the card's bottom.
    /// </summary>
    public static SceneObject Instruction(SceneObject canvas)
    {
        var card = ScreenCard.Menu(canvas, ScreenNames.Instruction, new Vector2(620f, 660f), Right, new Vector2(-56f, 0f));
        card.Heading("How to play", 44f, new Vector2(34f, -38f), new Vector2(540f, 56f));
        var p = card.Content;

        Label(p, "ControlsHeader", "CONTROLS", 17f, MenuTheme.Accent, TextAnchor.UpperLeft, TopLeft, TopLeft,
            new Vector2(36f, -104f), new Vector2(300f, 24f), true);
        (string[] keys, string action)[] rows =
        [
            (["Left", "Right"], "Steer"),
            (["Up"], "Accelerate"),
            (["Down"], "Brake and reverse"),
            (["Space"], "Nitro boost"),
            (["R"], "Back on your wheels"),
            (["P"], "Pause the race"),
            (["Esc"], "Back (twice to quit)"),
        ];
        // Runs down the card by 39 for each row. After the seven rows it stands at -409, and the
        // gamepad note and the goal texts hang from that value. An extra row pushes them 39 closer
        // to the buttons, which don't move.
        float y = -136f;
        foreach (var (keys, action) in rows)
        {
            float x = 36f;
            foreach (var k in keys)
            {
                // A key cap grows with its caption but is never narrower than 44: "R" would come
                // to 28 and gets 44, "Left" gets 64 and "Right" 76.
                float w = MathF.Max(44f, 16f + k.Length * 12f);
                var cap = Card(p, "Key " + k, new Vector2(w, 34f), new Color(1f, 1f, 1f, 0.9f), 8);
                Place(cap.RectTransform, TopLeft, TopLeft, new Vector2(x, y));
                var kt = UiFactory.CreateText(cap.SceneObject, "Caption", k, 17f);
                kt.Bold = true;
                kt.Color = MenuTheme.TextOnAccent;
                kt.RectTransform.StretchToParent();
                // With Left and Right side by side the caps run from 36 to 184, which leaves 12
                // before the action texts at 196. A longer pair of names would run into them.
                x += w + 8f;
            }
            Label(p, "Action", action, 21f, MenuTheme.TextBright, TextAnchor.MiddleLeft, TopLeft, TopLeft,
                new Vector2(196f, y), new Vector2(380f, 34f));
            y -= 39f;
        }
        Label(p, "Gamepad", "Gamepad: left stick steers, right trigger accelerates, left trigger brakes and reverses.",
            18f, MenuTheme.TextDim, TextAnchor.UpperLeft, TopLeft, TopLeft, new Vector2(36f, y - 4f), new Vector2(550f, 50f));

        Label(p, "GoalHeader", "THE GOAL", 17f, MenuTheme.Accent, TextAnchor.UpperLeft, TopLeft, TopLeft,
            new Vector2(36f, y - 62f), new Vector2(300f, 24f), true);
        Label(p, "Goal",
            "Three laps against three rival trucks. Finish in the top three to win: 3, 2 or 1 stars and prize money. " +
            "Grab coins on the way for a bonus and spend it all in the garage.",
            18f, MenuTheme.TextBright, TextAnchor.UpperLeft, TopLeft, TopLeft, new Vector2(36f, y - 90f), new Vector2(550f, 80f));

        var g = card.Buttons().SceneObject;
        var back = Button(g, ButtonNames.ToTitleScreen, "Back", new Vector2(180f, 58f), Style.Secondary);
        Place(back.RectTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(36f, 30f));
        var garage = Button(g, ButtonNames.ToGarageScreen, "Garage", new Vector2(220f, 58f), Style.Primary);
        Place(garage.RectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-36f, 30f));

        card.Screen<InstructionScreen>().backButton = back;
        return card.Root;
    }

    /// <summary>
    /// Three level pages and one trail page all fill the same holder, and none is hidden here. The
    /// screen gets the holder and has to choose which page shows.
    /// </summary>
    public static SceneObject Level(SceneObject canvas)
    {
        var card = ScreenCard.Menu(canvas, ScreenNames.Level, new Vector2(960f, 470f), MenuUi.Centre, new Vector2(120f, -40f));
        card.Heading("Select level", 42f, new Vector2(34f, -36f), new Vector2(400f, 54f));
        var p = card.Content;
        Label(p, "Hint", "Win a level to open the next one", 19f, MenuTheme.TextDim, TextAnchor.UpperRight, TopRight, TopRight,
            new Vector2(-36f, -50f), new Vector2(420f, 28f));

        var pages = Rect(p, "holderPage", MenuUi.Centre, MenuUi.Centre, new Vector2(0f, 4f), new Vector2(815f, 230f));
        // Pages and cards count from 1, as their object names do. The card index starts again on
        // each page, so a card alone doesn't know its level number; the page is needed too.
        for (int page = 1; page <= 3; page++)
        {
            var pageRt = Fill(pages.SceneObject, ObjectNames.LevelPage(page));
            var row = Fill(pageRt.SceneObject, "Row");
            for (int i = 1; i <= LevelScreen.LevelsPerPage; i++) LevelCard(row.SceneObject, i);
        }
        var trailPage = Fill(pages.SceneObject, ObjectNames.TrailPage);
        var trailRow = Fill(trailPage.SceneObject, "Row");
        // Each trail is loaded here just to read its title, so a trail that fails to load stops
        // the whole menu from being built.
        int trails = Levels.LevelLibrary.TrailCount;
        for (int i = 1; i <= trails; i++) TrailCardFor(trailRow.SceneObject, i, trails, Levels.LevelLibrary.LoadTrail(i).Title);

        var g = card.Buttons().SceneObject;
        // Fetched before the buttons because the handlers below capture it.
        var screen = card.Screen<LevelScreen>();
        var prev = IconButton(g, ButtonNames.Prev, UiArt.Chevron(64), 58f, true, false);
        Place(prev.RectTransform, Left, MenuUi.Centre, new Vector2(32f, 4f));
        var next = IconButton(g, ButtonNames.Next, UiArt.Chevron(64), 58f, false, false);
        Place(next.RectTransform, Right, MenuUi.Centre, new Vector2(-32f, 4f));
        // The arrow's own object is passed along, so the screen can tell by it which way to turn.
        prev.OnClick.AddListener(() => screen.OnClick(prev.SceneObject));
        next.OnClick.AddListener(() => screen.OnClick(next.SceneObject));
        var back = Button(g, ButtonNames.ToTitleScreen, "Back", new Vector2(170f, 58f), Style.Quiet);
        Place(back.RectTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(36f, 28f));
        screen.backButton = back;
        var garage = Button(g, ButtonNames.ToGarageScreen, "Garage", new Vector2(210f, 58f), Style.Secondary);
        Place(garage.RectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-36f, 28f));
        // Dispatch is off, as the toggle is handled by the screen alone through the listener
        // below.
        var trial = Button(g, LevelScreen.TrialToggleName, LevelScreen.TrialOff, new Vector2(250f, 58f), Style.Quiet, dispatch: false);
        Place(trial.RectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 28f));
        trial.OnClick.AddListener(screen.ToggleTrial);
        screen.trialButton = trial;
        // The search includes inactive objects because the screen is still switched off while it
        // is being built.
        screen.trialLabel = trial.SceneObject.GetComponentInChildren<Text>(true);

        card.Money();
        PromoWidgets.Level(card);

        screen.holderPage = pages;
        screen.prevButton = prev;
        screen.nextButton = next;
        return card.Root;
    }

    // Wider than a level card: three trails share the page, each with its name and best time.
    private static void TrailCardFor(SceneObject row, int trail, int count, string name)
    {
        var size = new Vector2(240f, 214f);
        // Shares what is left of the 815-wide row equally before, between and after the cards.
        // Three cards leave 815 - 720 = 95, in four gaps of 23.75, so they start at 23.75, 287.5
        // and 551.25. Four cards would give a gap of -29 and overlap, so three is the most that
        // fits at this width.
        float gap = (815f - count * size.X) / Math.Max(count + 1, 2);
        var card = Card(row, ObjectNames.TrailCard(trail), size, MenuTheme.LevelCard, 16);
        Place(card.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(gap + (trail - 1) * (size.X + gap), 0f));
        var o = card.SceneObject;
        CardButton(card);
        var caption = Label(o, "Caption", "TRAIL", 15f, new Color(1f, 1f, 1f, 0.55f), TextAnchor.MiddleCenter, Top, Top,
            new Vector2(0f, -16f), new Vector2(size.X, 22f), true);
        caption.RaycastTarget = false;
        var number = Label(o, "trailTxt", trail.ToString(System.Globalization.CultureInfo.InvariantCulture), 60f, MenuTheme.TextBright,
            TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, -36f), new Vector2(size.X, 76f), true);
        number.RaycastTarget = false;
        var title = Label(o, "titleTxt", name, 24f, MenuTheme.Accent,
            TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, -116f), new Vector2(size.X - 16f, 34f), true);
        title.RaycastTarget = false;
        // Holds the no-run text until a best time is written through the card component, which
        // gets this label below.
        var best = Label(o, "bestTxt", TrailCard.NoRun, 20f, MenuTheme.TextDim, TextAnchor.MiddleCenter, Bottom, Bottom,
            new Vector2(0f, 22f), new Vector2(size.X - 16f, 30f), true);
        best.RaycastTarget = false;
        var c = o.AddComponent<TrailCard>();
        // Counted from 1, like the number passed to load the trail.
        c.nr = trail;
        c.bestTxt = best;
    }

    /// <summary>Makes a level or trail card a button: the card tints as it is pointed at and pressed, and grows a little under the pointer.</summary>
    private static void CardButton(Image card)
    {
        // No click listener is added here; the caller puts a component of its own on the same
        // object afterwards.
        var o = card.SceneObject;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = card;
        // The resting tint is a little below white, which leaves room for the card to brighten
        // when it is highlighted.
        button.Colors = new ColorBlock(new Color(0.92f, 0.92f, 0.92f), Color.White, new Color(0.75f, 0.75f, 0.75f), Color.White,
            new Color(0.6f, 0.6f, 0.6f, 0.5f), 1f, 0.08f);
        o.AddComponent<ButtonPop>().hoverScale = 1.05f;
    }

    /// <summary>
    /// Builds one card with number, stars, lock and medal, all in place at once. The component
    /// added at the end receives the parts whose look depends on progress.
    /// </summary>
    private static void LevelCard(SceneObject row, int indexInPage)
    {
        var size = new Vector2(148f, 214f);
        var card = Card(row, ObjectNames.LevelCard(indexInPage), size, MenuTheme.LevelCard, 16);
        // The step of 166.75 spreads five cards of 148 over the 815-wide row: the fifth starts at
        // 667 and ends exactly at 815. A different card width or number of cards needs a new step.
        Place(card.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2((indexInPage - 1) * 166.75f, 0f));
        var o = card.SceneObject;
        CardButton(card);

        var gloss = Card(o, "Gloss", new Vector2(size.X - 16f, 70f), new Color(1f, 1f, 1f, 0.05f), 12);
        gloss.RaycastTarget = false;
        Place(gloss.RectTransform, Top, Top, new Vector2(0f, -8f));
        var caption = Label(o, "Caption", "LEVEL", 15f, new Color(1f, 1f, 1f, 0.55f), TextAnchor.MiddleCenter, Top, Top,
            new Vector2(0f, -16f), new Vector2(size.X, 22f), true);
        caption.RaycastTarget = false;
        // The index within the page is only a starting text: it is right for the first page, and
        // the component holds the label to change it.
        var number = Label(o, "levelTxt", indexInPage.ToString(), 68f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Top, Top,
            new Vector2(0f, -40f), new Vector2(size.X, 90f), true);

        // The component is given just this rectangle, so the stars are reached as its children,
        // from left to right.
        var starts = Rect(o, "starts", Bottom, Bottom, new Vector2(0f, 22f), new Vector2(126f, 40f));
        for (int k = 0; k < 3; k++)
        {
            var star = UiFactory.CreatePanel(starts.SceneObject, "Star" + (k + 1), MenuTheme.StarOff, new Vector2(38f, 38f));
            star.Texture = UiArt.Star(64);
            star.RaycastTarget = false;
            // Star centres fall at -42, 0 and 42, and the middle one is raised by 4.
            Place(star.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((k - 1) * 42f, k == 1 ? 4f : 0f));
        }

        // Covers the whole card and is made after the number and the stars, so it dims them.
        // Despite its name it holds a padlock picture and no text.
        var shade = Card(o, "lockTxt", size, MenuTheme.LockShade, 16);
        shade.RaycastTarget = false;
        var padlock = UiFactory.CreatePanel(shade.SceneObject, "Lock", new Color(1f, 1f, 1f, 0.85f), new Vector2(58f, 58f));
        padlock.Texture = UiArt.Lock(96);
        padlock.RaycastTarget = false;
        Place(padlock.RectTransform, Bottom, Bottom, new Vector2(0f, 26f));

        // The best trial's medal, in the top corner, over the lock as well: a medal stays earned.
        var medal = UiFactory.CreatePanel(o, "medal", Color.White, new Vector2(34f, 34f));
        medal.Texture = UiArt.Circle(64);
        medal.RaycastTarget = false;
        Place(medal.RectTransform, TopRight, TopRight, new Vector2(-8f, -8f));
        var ring = UiFactory.CreatePanel(medal.SceneObject, "ring", new Color(1f, 1f, 1f, 0.55f), new Vector2(18f, 18f));
        ring.Texture = UiArt.Circle(64);
        ring.RaycastTarget = false;
        // Hidden from the start, so a card without a medal needs nothing done to it.
        medal.SceneObject.SetActive(false);

        var lb = o.AddComponent<LevelScreenButton>();
        lb.medal = medal;
        lb.levelTxt = number;
        lb.lockTxt = shade.SceneObject;
        lb.starts = starts;
    }

    /// <summary>
    /// Most of the display hangs from the holder. The lap message, the countdown and the touch
    /// controls hang from the root beside it, so hiding the holder leaves them as they are.
    /// </summary>
    public static SceneObject Game(SceneObject canvas)
    {
        var root = ScreenRoot(canvas, ScreenNames.Game);
        var screen = root.AddComponent<GameScreen>();
        var holder = Fill(root, "holder");
        var h = holder.SceneObject;

        // Shared style for text drawn over the moving scene: bold, on one line, with a dark
        // shadow. The anchor doubles as the pivot, so a text at the left edge is placed by its
        // left edge.
        Text HudText(SceneObject parent, string name, string value, float size, Color color, TextAnchor align, Vector2 anchor,
            Vector2 position, Vector2 box)
        {
            var t = Label(parent, name, value, size, color, align, anchor, anchor, position, box, true);
            t.WordWrap = false;
            t.Shadow = true;
            t.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
            t.ShadowOffset = new Vector2(2f, -2f);
            return t;
        }

        // Place, lap and time sit together where the eye goes first, on glass that reads over sky and mud alike.
        var race = GlassPanel(h, "racePanel", new Vector2(430f, 128f), false);
        Place(race.RectTransform, TopLeft, TopLeft, new Vector2(24f, -20f));
        var r = race.SceneObject;
        // The place and its ending are two texts that meet: the number is right-aligned and ends
        // at 14 + 84 = 98, and the ending starts at 100. One digit or another, they stay together.
        var pos = HudText(r, "posTxt", "4", 100f, MenuTheme.TextBright, TextAnchor.MiddleRight, Left, new Vector2(14f, -2f),
            new Vector2(84f, 112f));
        var place = HudText(r, "posTxtPlace", "th", 34f, MenuTheme.Accent, TextAnchor.UpperLeft, Left, new Vector2(100f, 22f),
            new Vector2(50f, 40f));
        Label(r, "posCaption", "POS", 15f, MenuTheme.TextDim, TextAnchor.UpperLeft, Left, Left, new Vector2(102f, -28f),
            new Vector2(50f, 20f), true);
        var divider = UiFactory.CreatePanel(r, "Divider", MenuTheme.PanelEdge * 2.5f, new Vector2(2f, 88f));
        divider.RaycastTarget = false;
        Place(divider.RectTransform, Left, MenuUi.Centre, new Vector2(156f, 0f));
        var lap = HudText(r, "lapTxt", "LAP 1/3", 32f, MenuTheme.TextBright, TextAnchor.MiddleLeft, Left, new Vector2(174f, 24f),
            new Vector2(150f, 40f));
        var minutes = HudText(r, "raceTimeTxt", "0:00", 28f, MenuTheme.TextDim, TextAnchor.MiddleLeft, Left, new Vector2(174f, -24f),
            new Vector2(90f, 36f));
        var hundredths = HudText(r, "raceTimeFractionTxt", ".00", 22f, MenuTheme.TextDim, TextAnchor.MiddleLeft, Left,
            new Vector2(238f, -26f), new Vector2(60f, 36f));
        // The time is split over two labels of different size, so the clock needs both and both
        // have to be written.
        var clock = r.AddComponent<RaceClock>();
        clock.minutesTxt = minutes;
        clock.hundredthsTxt = hundredths;
        // The coins of this race beside the lap: each is worth 10 at a top-three finish.
        var coin = UiFactory.CreatePanel(r, "coinIcon", MenuTheme.StarOn, new Vector2(26f, 26f));
        coin.Texture = UiArt.Circle(32);
        coin.RaycastTarget = false;
        Place(coin.RectTransform, Left, MenuUi.Centre, new Vector2(324f, 24f));
        var coinRim = UiFactory.CreatePanel(coin.SceneObject, "Rim", MenuTheme.AccentDark, new Vector2(18f, 18f));
        coinRim.Texture = UiArt.RoundedFrame(32, 32, 16, 4);
        coinRim.RaycastTarget = false;
        var coins = HudText(r, "coinsTxt", "0", 30f, MenuTheme.StarOn, TextAnchor.MiddleLeft, Left, new Vector2(344f, 24f),
            new Vector2(80f, 40f));
        // Under the title, outlined as the countdown is, so that it reads over bright sand and sky.
        var lapFlash = HudText(root, "lapFlashTxt", "", 44f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Top,
            new Vector2(0f, -150f), new Vector2(760f, 60f));
        lapFlash.RaycastTarget = false;
        lapFlash.Outline = true;
        lapFlash.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        lapFlash.OutlineWidth = 3f;
        // The group gives the message a single opacity, so text, outline and shadow can fade as
        // one.
        lapFlash.SceneObject.AddComponent<CanvasGroup>();

        var title = Card(h, "holderTxt", new Vector2(220f, 46f), MenuTheme.Panel, 14);
        Place(title.RectTransform, Top, Top, new Vector2(0f, -20f));
        var stripe = Card(title.SceneObject, "Stripe", new Vector2(5f, 24f), MenuTheme.Accent, 2);
        Place(stripe.RectTransform, Left, Left, new Vector2(18f, 0f));
        var level = Label(title.SceneObject, "levelTxt", "Level 1", 24f, MenuTheme.TextBright, TextAnchor.MiddleCenter,
            MenuUi.Centre, MenuUi.Centre, new Vector2(6f, 0f), new Vector2(180f, 40f), true);

        // The gap to the ghost, under the level's name; only a time trial shows it.
        var gapPanel = Rect(h, "trialGap", Top, Top, new Vector2(0f, -76f), new Vector2(240f, 54f));
        // Whole seconds and fraction meet at x = 30: this box runs from -90 to 30 and is
        // right-aligned, the next runs from 30 to 90 and is left-aligned. Longer numbers therefore
        // grow to the left and the decimal point stays put.
        var gapWhole = HudText(gapPanel.SceneObject, "trialGapTxt", "+0", 40f, MenuTheme.TextBright, TextAnchor.MiddleRight,
            MenuUi.Centre, new Vector2(-30f, 0f), new Vector2(120f, 54f));
        var gapFraction = HudText(gapPanel.SceneObject, "trialGapFractionTxt", ".00", 30f, MenuTheme.TextBright, TextAnchor.MiddleLeft,
            MenuUi.Centre, new Vector2(60f, -3f), new Vector2(60f, 54f));
        var trialGap = gapPanel.SceneObject.AddComponent<Game.TimeTrial.TrialGap>();
        trialGap.secondsTxt = gapWhole;
        trialGap.hundredthsTxt = gapFraction;
        gapPanel.SceneObject.SetActive(false);

        var pause = IconButton(h, ButtonNames.ToPauseScreen, UiArt.PauseIcon(64), 68f, false, true);
        Place(pause.RectTransform, TopRight, TopRight, new Vector2(-24f, -20f));
        // Where the menu screens register their Back button, the race registers the pause button.
        screen.backButton = pause;

        var mapPanel = GlassPanel(h, "miniMapPanel", new Vector2(212f, 212f), false);
        // Starts 16 below the pause button, which ends at 20 + 68 = 88.
        Place(mapPanel.RectTransform, TopRight, TopRight, new Vector2(-24f, -104f));
        mapPanel.RaycastTarget = false;
        // Leaves a rim of 8 on each side of the 212-wide panel. The track picture is stretched
        // over this same rectangle, and the dots are its children too, so both share one
        // coordinate space.
        var mapRect = Rect(mapPanel.SceneObject, "miniMap", MenuUi.Centre, MenuUi.Centre, Vector2.Zero, new Vector2(196f, 196f));
        var track = UiFactory.CreatePanel(mapRect.SceneObject, "track", Color.White, Vector2.Zero);
        track.RaycastTarget = false;
        track.RectTransform.StretchToParent();
        var map = mapRect.SceneObject.AddComponent<MiniMap>();
        map.trackImage = track;
        map.panel = mapPanel.SceneObject.AddComponent<CanvasGroup>();
        // The player's dot goes last, so it is drawn over the others.
        for (int i = 3; i >= 0; i--)
        {
            // Index 0 is the player, whose dot is larger and gets a white ring.
            float size = i == 0 ? 16f : 12f;
            var dot = UiFactory.CreatePanel(mapRect.SceneObject, "dot" + (i + 1), MiniMap.PlayerColors[i], new Vector2(size, size));
            dot.Texture = UiArt.Circle(32);
            dot.RaycastTarget = false;
            if (i == 0)
            {
                var ring = UiFactory.CreatePanel(dot.SceneObject, "ring", Color.White, new Vector2(size + 6f, size + 6f));
                ring.Texture = UiArt.RoundedFrame(32, 32, 16, 4);
                ring.RaycastTarget = false;
            }
            // Hidden until something places it, so a race with fewer trucks shows no stray dots in
            // the middle of the map.
            dot.SceneObject.SetActive(false);
            // The loop runs backwards for the drawing order, but each dot is stored under its own
            // index, which is also the index of its colour.
            map.dots[i] = dot.RectTransform;
        }

        (RectTransform track, Image fill) Gauge(SceneObject parent, string name, Vector2 size, bool shown)
        {
            // The fill is a child of the track, so switching the track on or off takes the fill
            // along. A radius of half the height gives both round ends.
            var trackImage = Card(parent, name + "Track", size, new Color(0f, 0f, 0f, 0.45f), (int)(size.Y / 2f));
            var fill = Card(trackImage.SceneObject, name, size, Color.FromHex("#38C8FF"), (int)(size.Y / 2f));
            // A filled image shows part of its picture instead of being resized, so the bar keeps
            // its shape at any level.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            trackImage.RaycastTarget = false;
            trackImage.SceneObject.SetActive(shown);
            return (trackImage.RectTransform, fill);
        }

        var nitro = GlassPanel(h, "nitroPanel", new Vector2(400f, 58f), false);
        Place(nitro.RectTransform, Bottom, Bottom, new Vector2(0f, 24f));
        nitro.RaycastTarget = false;
        Label(nitro.SceneObject, "nitroCaption", "NITRO", 20f, Color.FromHex("#38C8FF"), TextAnchor.MiddleLeft, Left, Left,
            new Vector2(22f, 0f), new Vector2(90f, 30f), true);
        // Four bars lie on the same spot and only the first is visible. The screen's list holds
        // the fills and not the tracks, so showing another bar means switching on the parent of
        // its fill.
        for (int i = 0; i < 4; i++)
        {
            var (gaugeTrack, gauge) = Gauge(nitro.SceneObject, "nitroBar" + (i + 1), new Vector2(282f, 18f), i == 0);
            Place(gaugeTrack, Right, Right, new Vector2(-22f, 0f));
            screen.nitroBars.Add(gauge);
        }

        // On a trail the nitro's place shows the gear and the speed, with room for the winch toggle.
        var trailPanel = GlassPanel(h, "trailPanel", new Vector2(400f, 72f), false);
        // Same place as the nitro panel, so the two must not be shown together. This one is
        // switched off once it is complete.
        Place(trailPanel.RectTransform, Bottom, Bottom, new Vector2(0f, 24f));
        trailPanel.RaycastTarget = false;
        var tp = trailPanel.SceneObject;
        Label(tp, "gearCaption", "GEAR", 16f, MenuTheme.TextDim, TextAnchor.MiddleLeft, Left, Left, new Vector2(20f, 0f),
            new Vector2(60f, 24f), true);
        var gear = HudText(tp, "gearTxt", "N", 46f, MenuTheme.Accent, TextAnchor.MiddleCenter, Left, new Vector2(78f, 0f),
            new Vector2(56f, 64f));
        var speed = HudText(tp, "speedTxt", "0", 42f, MenuTheme.TextBright, TextAnchor.MiddleRight, Left, new Vector2(150f, 0f),
            new Vector2(96f, 64f));
        Label(tp, "speedCaption", "km/h", 18f, MenuTheme.TextDim, TextAnchor.MiddleLeft, Left, Left, new Vector2(252f, -6f),
            new Vector2(60f, 24f), true);
        // An empty place for another control. It begins at 326 in the 400-wide panel, clear of the
        // speed caption that ends at 312.
        var winchSlot = Rect(tp, "winchSlot", Right, Right, new Vector2(-14f, 0f), new Vector2(60f, 60f));
        var trailGauge = tp.AddComponent<TrailGauge>();
        trailGauge.gearTxt = gear;
        trailGauge.speedTxt = speed;
        trailGauge.winchSlot = winchSlot;
        tp.SetActive(false);

        // Hangs from the root, so it can be seen while the holder is hidden. The shadow set by the
        // shared style is replaced below by a larger one to suit the size of the text.
        var countdown = HudText(root, "timerTxt", "", 160f, MenuTheme.TextBright, TextAnchor.MiddleCenter, MenuUi.Centre,
            new Vector2(0f, 70f), new Vector2(700f, 220f));
        countdown.Outline = true;
        countdown.OutlineColor = new Color(0f, 0f, 0f, 0.55f);
        countdown.OutlineWidth = 4f;
        countdown.ShadowOffset = new Vector2(5f, -6f);
        countdown.ShadowColor = new Color(0f, 0f, 0f, 0.45f);

        // The component sits on the outer rectangle and the buttons on an inner one, so the inner
        // one can be moved or hidden while the component stays active.
        var controlsRt = Fill(root, "mobileControls");
        var controls = controlsRt.SceneObject.AddComponent<TouchControls>();
        var slide = Fill(controlsRt.SceneObject, "holder");
        controls.holder = slide;
        controls.gameScreen = screen;
        var c = slide.SceneObject;

        // Makes one touch button and registers it with the touch controls, which must exist by
        // then, as must the inner rectangle it is added to. An icon takes precedence over the
        // caption, which is why the two arrows pass an empty one.
        void TouchButton(string name, Vector2 size, Vector2 anchor, Vector2 position, TouchGroup group, bool round, string caption,
            Engine.Rendering.Texture? icon = null, bool mirror = false, Color? tint = null)
        {
            var image = round ? UiFactory.CreatePanel(c, name, controls.normal, size) : Card(c, name, size, controls.normal, 26);
            // The circle is drawn from the width alone, so a round button needs equal sides to
            // stay round.
            if (round) image.Texture = UiArt.Circle((int)size.X);
            if (tint is { } t) image.Color = t;
            Place(image.RectTransform, anchor, anchor, position);
            var rim = UiFactory.CreatePanel(image.SceneObject, "Rim", new Color(1f, 1f, 1f, 0.5f), size);
            // The rim repeats the outline of the button: half the width for a round one, otherwise
            // the same radius of 26 that the card above was made with. Change one and the other
            // must follow.
            rim.Texture = round ? UiArt.RoundedFrame((int)size.X, (int)size.Y, (int)(size.X / 2f), 3)
                : UiArt.RoundedFrame((int)size.X, (int)size.Y, 26, 3);
            rim.RaycastTarget = false;
            if (icon != null)
            {
                var glyph = UiFactory.CreatePanel(image.SceneObject, "Icon", MenuTheme.TextBright, size * 0.45f);
                glyph.Texture = icon;
                glyph.RaycastTarget = false;
                // A negative horizontal scale flips the picture, so one chevron serves both
                // steering directions.
                if (mirror) glyph.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            }
            else
            {
                var label = UiFactory.CreateText(image.SceneObject, "Label", caption, size.X > 110f ? 26f : 20f);
                label.Bold = true;
                label.Color = MenuTheme.TextBright;
                label.Shadow = true;
                label.RectTransform.StretchToParent();
            }
            var b = image.SceneObject.AddComponent<TouchButton>();
            b.controls = controls;
            b.group = group;
            b.image = image;
            // The group given by the caller travels with the button and sorts it into steering,
            // pedals or single buttons.
            controls.buttons.Add(b);
            // Respawn acts on the press and needs no release, so it drives the truck itself.
            if (name == ButtonNames.Respawn)
            {
                var own = image.SceneObject.AddComponent<MobileButtons>();
                // Uses the same inputs as the rest of the touch controls, so both paths reach the
                // same truck.
                own.grpInputs = controls.inputs;
                own.btn_Respawn = true;
            }
        }

        // Positions count inward from the two lower corners. The steering buttons take 36 to 172
        // and 196 to 332, and respawn sits 24 above the left one.
        var bottomLeft = new Vector2(0f, 0f);
        var bottomRight = new Vector2(1f, 0f);
        TouchButton(ButtonNames.Left, new Vector2(136f, 136f), bottomLeft, new Vector2(36f, 36f), TouchGroup.Steering, true, "",
            UiArt.Chevron(64), true);
        TouchButton(ButtonNames.Right, new Vector2(136f, 136f), bottomLeft, new Vector2(196f, 36f), TouchGroup.Steering, true, "",
            UiArt.Chevron(64));
        TouchButton(ButtonNames.Respawn, new Vector2(136f, 48f), bottomLeft, new Vector2(36f, 196f), TouchGroup.Single, false, "RESPAWN");
        TouchButton(ButtonNames.Accel, new Vector2(136f, 196f), bottomRight, new Vector2(-36f, 36f), TouchGroup.Pedals, false, "GAS");
        TouchButton(ButtonNames.Brake, new Vector2(124f, 150f), bottomRight, new Vector2(-190f, 36f), TouchGroup.Pedals, false, "BRAKE");
        // Stands 24 above the accelerator, which ends at 36 + 196 = 232, and is centred on it: 48
        // + 56 and 36 + 68 both give 104.
        TouchButton(ButtonNames.Nitro, new Vector2(112f, 112f), bottomRight, new Vector2(-48f, 256f), TouchGroup.Pedals, true, "NITRO",
            tint: new Color(0.09f, 0.42f, 0.62f, 0.8f));
        var mobileCaption = HudText(c, "nitroCaptionM", "NITRO", 18f, Color.FromHex("#38C8FF"), TextAnchor.MiddleCenter, Bottom,
            new Vector2(0f, 62f), new Vector2(240f, 26f));
        mobileCaption.RaycastTarget = false;
        // A second set of bars for the touch layout, stacked like the first set and kept in a list
        // of its own. Both lists use the same index for the same bar.
        for (int i = 0; i < 4; i++)
        {
            var (gaugeTrack, gauge) = Gauge(c, "nitroBarM" + (i + 1), new Vector2(240f, 16f), i == 0);
            Place(gaugeTrack, Bottom, Bottom, new Vector2(0f, 40f));
            screen.nitroBarsM.Add(gauge);
        }
        // Off by default, and switched off only after the buttons are registered, so the controls
        // are complete when they are turned on.
        controlsRt.SceneObject.SetActive(false);

        // A new button belongs above this point: the sweep below that takes navigation away
        // reaches only controls that already exist.
        screen.holder = holder;
        screen.holderTxt = title.SceneObject;
        screen.levelTxt = level;
        screen.posTxt = pos;
        screen.posTxtPlace = place;
        screen.lapTxt = lap;
        screen.timerTxt = countdown;
        screen.mobileControls = controls;
        // Driving keys are arrows: they must never walk a focus onto the pause button, where Enter would press it.
        foreach (var s in root.GetComponentsInChildren<Selectable>(true)) s.Navigation = NavigationMode.None;
        screen.desktopNitro = nitro.SceneObject;
        screen.raceClock = clock;
        screen.miniMap = map;
        screen.coinsTxt = coins;
        screen.lapFlashTxt = lapFlash;
        screen.trailGauge = trailGauge;
        return root;
    }

    /// <summary>
    /// The buttons take 68 + 58 + 58 and two gaps of 16, which is 216. Starting at 130 they end at
    /// 346 in a card of 384, so a fourth button needs a taller card.
    /// </summary>
    public static SceneObject Pause(SceneObject canvas)
    {
        var card = ScreenCard.Overlay(canvas, ScreenNames.Pause, new Vector2(460f, 384f));
        card.Heading("Paused");
        var g = card.Content;
        var resume = Button(g, ButtonNames.Unpause, "RESUME", new Vector2(340f, 68f), Style.Primary, fontSize: 28f);
        var items = new List<RectTransform>
        {
            resume.RectTransform,
            Button(g, ButtonNames.ResetLevelPause, "Restart", new Vector2(340f, 58f), Style.Secondary).RectTransform,
            Button(g, ButtonNames.ToGarageScreenLoadingPause, "Garage", new Vector2(340f, 58f), Style.Quiet).RectTransform,
        };
        Column(items, 130f, 16f);
        PromoWidgets.Pause(card);
        // Resume is the main button and also the back button, so going back from the pause means
        // driving on.
        card.Screen<PauseScreen>(resume).backButton = resume;
        return card.Root;
    }

    public static SceneObject Win(SceneObject canvas)
    {
        var card = ScreenCard.Overlay(canvas, ScreenNames.Win, new Vector2(640f, 560f));
        card.Heading("Level complete!");
        var g = card.Content;
        var starsRt = Rect(g, "stars", Top, Top, new Vector2(0f, -116f), new Vector2(360f, 120f));
        // The menu scene later looks up each star display under the controller and adds the star
        // sounds to it, so none are set here.
        var display = starsRt.SceneObject.AddComponent<StarDisplay>();
        for (int k = 0; k < 3; k++)
        {
            // The middle star is larger and sits higher. Its edge is at 56 and the inner edge of
            // its neighbour at 112 - 44 = 68, which leaves 12 between them.
            float size = k == 1 ? 112f : 88f;
            var star = UiFactory.CreatePanel(starsRt.SceneObject, "Star" + (k + 1), MenuTheme.StarOff, new Vector2(size, size));
            star.Texture = UiArt.Star(128);
            star.RaycastTarget = false;
            Place(star.RectTransform, MenuUi.Centre, MenuUi.Centre, new Vector2((k - 1) * 112f, k == 1 ? 10f : -6f));
            // Stored from left to right, so index 1 is the large star.
            display.stars[k] = star;
        }
        var score = Label(g, "scoreTxt", "", 22f, MenuTheme.TextDim, TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, -240f),
            new Vector2(560f, 84f));
        // Starts 6 below the score text, whose box ends at 240 + 84 = 324.
        var (laps, best, money) = RaceSummaryTexts(g, -330f);
        var buttons = card.ResultButtons((ButtonNames.ToGarageScreenLoading, "Garage", Style.Quiet), (ButtonNames.ResetLevel, "Retry", Style.Secondary),
            (ButtonNames.NextLevel, "NEXT", Style.Primary));
        PromoWidgets.Result(card);
        // The index follows the order of the buttons in the call above, where 2 is the next-level
        // button. Reordering them means changing this index as well.
        var screen = card.Screen<WinScreen>(buttons[2]);
        screen.scoreTxt = score;
        screen.stars = display;
        (screen.lapsTxt, screen.bestLapTxt, screen.moneyTxt) = (laps, best, money);
        return card.Root;
    }

    public static SceneObject Lost(SceneObject canvas)
    {
        var card = ScreenCard.Overlay(canvas, ScreenNames.Lost, new Vector2(640f, 460f));
        card.Heading("Race lost");
        var g = card.Content;
        var score = Label(g, "scoreTxt", "", 26f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, -124f),
            new Vector2(480f, 70f));
        var hint = Label(g, "Hint", "Finish in the top three to win the level.", 19f, MenuTheme.TextDim, TextAnchor.MiddleCenter, Top, Top,
            new Vector2(0f, -188f), new Vector2(480f, 30f));
        var (laps, best, money) = RaceSummaryTexts(g, -226f);
        // The caption doesn't tell the action: retry carries the play name here, while on the win
        // card it carries the reset name. Changing how one behaves leaves the other as it was.
        var buttons = card.ResultButtons((ButtonNames.ToGarageScreenLoading, "Garage", Style.Quiet), (ButtonNames.Play, "RETRY", Style.Primary));
        PromoWidgets.Result(card);
        var screen = card.Screen<LostScreen>(buttons[1]);
        screen.scoreTxt = score;
        // Passed as an object and not as a text, so the screen can show or hide the line but its
        // wording is set here.
        screen.hint = hint.SceneObject;
        (screen.lapsTxt, screen.bestLapTxt, screen.moneyTxt) = (laps, best, money);
        return card.Root;
    }

    // Under a result text: the lap times, the best lap in orange and the money as a sum in gold.
    private static (Text laps, Text best, Text money) RaceSummaryTexts(SceneObject card, float top)
    {
        // Three lines at fixed steps below the given top, at 0, -30 and -66, so the block needs
        // 100 in height. They start empty, and the win and lost screens receive them to fill in.
        var laps = Label(card, "lapsTxt", "", 20f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, top),
            new Vector2(600f, 28f));
        var best = Label(card, "bestLapTxt", "", 20f, MenuTheme.Accent, TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, top - 30f),
            new Vector2(600f, 28f), true);
        var money = Label(card, "moneyTxt", "", 24f, MenuTheme.StarOn, TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, top - 66f),
            new Vector2(600f, 34f), true);
        return (laps, best, money);
    }

    /// <summary>
    /// The text is fixed, so unlike the win and lost cards this screen is given no labels to fill.
    /// </summary>
    public static SceneObject Congratulations(SceneObject canvas)
    {
        var card = ScreenCard.Overlay(canvas, ScreenNames.Congratulations, new Vector2(600f, 440f));
        card.Heading("Champion!");
        var g = card.Content;
        var trophy = UiFactory.CreatePanel(g, "Trophy", MenuTheme.StarOn, new Vector2(104f, 104f));
        trophy.Texture = UiArt.Star(128);
        trophy.RaycastTarget = false;
        Place(trophy.RectTransform, Top, Top, new Vector2(0f, -112f));
        Label(g, "Message", "Every track is beaten. Go back for three stars on each, or spend your winnings in the garage.",
            21f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, -228f), new Vector2(520f, 80f));
        var buttons = card.ResultButtons((ButtonNames.ToGarageScreenLoading, "Garage", Style.Secondary), (ButtonNames.ResetLevel, "Race again", Style.Primary));
        PromoWidgets.Result(card);
        card.Screen<CongratulationsScreen>(buttons[1]);
        return card.Root;
    }

    /// <summary>
    /// Returns the component and not the root object, because the controller keeps it apart from
    /// the screen list. It is built after the other screens, so it is drawn over them.
    /// </summary>
    public static LoadingScreen Loading(SceneObject canvas)
    {
        var rt = Fill(canvas, ScreenNames.Loading);
        var o = rt.SceneObject;
        // Switched off before any component is added. If it were active, the loading component
        // would wake as it is added, before its wheels and group are assigned.
        o.SetActive(false);
        o.AddComponent<Image>().Color = Color.FromHex("#0A0E15");
        // One opacity for the backdrop and everything on it, handed to the component below so the
        // screen can fade as a whole.
        var group = o.AddComponent<CanvasGroup>();
        var glow = Card(o, "Glow", new Vector2(700f, 300f), new Color(1f, 0.54f, 0.12f, 0.05f), 150);
        glow.RaycastTarget = false;
        Place(glow.RectTransform, MenuUi.Centre, MenuUi.Centre, new Vector2(0f, 20f));
        Heading(o, "TRUCKLINE", 84f, MenuUi.Centre, MenuUi.Centre, new Vector2(0f, 70f), new Vector2(800f, 110f), TextAnchor.MiddleCenter);
        Label(o, "Tagline", "OFF-ROAD TRUCK RACING", 20f, MenuTheme.Accent, TextAnchor.MiddleCenter, MenuUi.Centre, MenuUi.Centre,
            new Vector2(0f, 4f), new Vector2(600f, 30f), true);
        var images = new RectTransform?[2];
        for (int i = 0; i < 2; i++)
        {
            var wheel = UiFactory.CreatePanel(o, "Wheel" + (i + 1), new Color(0.85f, 0.87f, 0.9f), new Vector2(78f, 78f));
            wheel.Texture = UiArt.Wheel(128);
            wheel.RaycastTarget = false;
            Place(wheel.RectTransform, MenuUi.Centre, MenuUi.Centre, new Vector2(i == 0 ? -60f : 60f, -90f));
            // The component gets the wheels' rectangles, which is enough to turn or move them
            // without touching the pictures.
            images[i] = wheel.RectTransform;
        }
        Label(o, "Loading", "Loading...", 20f, MenuTheme.TextDim, TextAnchor.MiddleCenter, MenuUi.Centre, MenuUi.Centre,
            new Vector2(0f, -160f), new Vector2(300f, 30f));
        var screen = o.AddComponent<LoadingScreen>();
        screen.loadingImages = images;
        screen.loaderDurationMax = 1.5f;
        screen.loadingScreen = group;
        screen.holder = rt;
        return screen;
    }
}
