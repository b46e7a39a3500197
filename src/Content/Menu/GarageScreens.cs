/*
 * Builds the object trees of two menu screens under the shared canvas and returns their root
 * objects, which the menu scene puts in the game controller's screen list. Each builder makes a
 * card and its screen component first, then the labels, pictures and buttons, wires the browsing
 * and buying clicks to a component, and last copies the widget references into the components'
 * fields. Nothing is stored here, so after the build the components hold whatever changes. Several
 * widgets share one spot, with the choice between them left to the components: move one and its
 * partners must move too.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Garage;
using Truckline.Game.Ui;
using static Truckline.Content.Menu.MenuUi;

namespace Truckline.Content.Menu;

/// <summary>
/// The layout of the garage and the upgrade screen. Their buttons that act inside the screen
/// (browse, buy, fit) talk to the screen; the ones that lead elsewhere report to the game controller.
/// Left and right browse, so the buttons are linked up and down only.
/// </summary>
internal static class GarageScreens
{
    /// <summary>
    /// The screen component is fetched before any button exists because the click handlers capture
    /// it. Its fields are filled at the end, once the widgets they point to have been made.
    /// </summary>
    public static SceneObject Garage(SceneObject canvas)
    {
        var card = ScreenCard.Menu(canvas, ScreenNames.Garage, new Vector2(1100f, 220f), Bottom, new Vector2(0f, 24f));
        var screen = card.Screen<GarageScreen>();
        var p = card.Content;
        var name = card.Heading("TRUCK 1", 44f, new Vector2(34f, -36f), new Vector2(300f, 56f));
        var count = Label(p, "carCount", "1 / 5", 19f, MenuTheme.TextDim, TextAnchor.UpperLeft, TopLeft, TopLeft,
            new Vector2(36f, -94f), new Vector2(200f, 26f));
        // The badge and the for-sale note below share the position (36, -132), and neither is
        // hidden here. The screen receives both and has to show one at a time, or they overlap.
        var badge = Card(p, "ownedBadge", new Vector2(150f, 34f), new Color(0.25f, 0.62f, 0.36f, 0.9f), 17);
        badge.RaycastTarget = false;
        Place(badge.RectTransform, TopLeft, TopLeft, new Vector2(36f, -132f));
        Label(badge.SceneObject, "Caption", "YOUR TRUCK", 16f, MenuTheme.TextBright, TextAnchor.MiddleCenter, MenuUi.Centre, MenuUi.Centre,
            Vector2.Zero, new Vector2(150f, 30f), true).RaycastTarget = false;
        var forSale = Label(p, "forSale", "", 17f, MenuTheme.TextDim, TextAnchor.UpperLeft, TopLeft, TopLeft,
            new Vector2(36f, -132f), new Vector2(260f, 50f));
        forSale.Value = "For sale. Win races to earn the money.";
        Label(p, "Hint", "\u2190 \u2192  browse      Enter  select", 15f, MenuTheme.TextDim, TextAnchor.UpperLeft, BottomLeft, BottomLeft,
            new Vector2(36f, 18f), new Vector2(300f, 22f));

        var stats = StatsBlock(p, new Vector2(330f, -40f));

        // The browse arrows stand either side of the truck, outside the card.
        var g = card.Buttons(overHolder: true).SceneObject;
        // Both arrows use the same chevron picture and sit under the button holder, not the card,
        // so their offsets count from that holder's left and right edges.
        var prev = IconButton(g, ButtonNames.Prev, UiArt.Chevron(64), 72f, true, false);
        Place(prev.RectTransform, Left, Left, new Vector2(40f, 80f));
        var next = IconButton(g, ButtonNames.Next, UiArt.Chevron(64), 72f, false, false);
        Place(next.RectTransform, Right, Right, new Vector2(-40f, 80f));
        foreach (var b in new[] { prev, next })
        {
            // Without navigation the keyboard focus can't land on an arrow. The handler passes the
            // arrow's own object, which is how one OnClick method tells previous from next.
            b.Navigation = NavigationMode.None;
            var target = b.SceneObject;
            b.OnClick.AddListener(() => screen.OnClick(target));
        }

        // The button column at the right of the panel: buy or upgrade, race, back.
        var column = Rect(g, "Column", BottomRight, BottomRight, new Vector2(-(640f - 550f) - 34f, 24f + 20f), new Vector2(280f, 180f));
        var c = column.SceneObject;
        // Dispatch is off because the purchase goes to the screen through the listener below; the
        // column's other buttons keep the default and get no listener here.
        var buy = Button(c, ButtonNames.Buy, "BUY", new Vector2(280f, 58f), Style.Primary, dispatch: false, fontSize: 26f);
        Place(buy.RectTransform, TopLeft, TopLeft, Vector2.Zero);
        // Relies on the caption being the button's first child and carrying a Text. If the
        // button's make-up changes, the lookup gives null and the next line throws.
        var buyLabel = buy.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        buyLabel.Alignment = TextAnchor.MiddleLeft;
        buyLabel.RectTransform.StretchToParent(22f, 2f, 10f, 2f);
        // The price is a child of the buy button, so it moves and hides with it. The caption was
        // pushed to the left above to leave it the right half.
        var price = Label(buy.SceneObject, "priceCar", "0 $", 24f, MenuTheme.TextOnAccent, TextAnchor.MiddleRight, Right, Right,
            new Vector2(-20f, 0f), new Vector2(170f, 40f), true);
        price.RaycastTarget = false;
        var buyTarget = buy.SceneObject;
        buy.OnClick.AddListener(() => screen.OnClick(buyTarget));
        // Takes the same slot as the buy button, so the screen must show just one of the two.
        var upgrade = Button(c, ButtonNames.ToUpgradeScreen, "Upgrade parts", new Vector2(280f, 58f), Style.Secondary);
        Place(upgrade.RectTransform, TopLeft, TopLeft, Vector2.Zero);
        var race = Button(c, ButtonNames.ToLevelScreen, "RACE", new Vector2(280f, 58f), Style.Primary, fontSize: 28f);
        Place(race.RectTransform, TopLeft, TopLeft, new Vector2(0f, -66f));
        // Each offset is the height above plus a gap of 8: 58 + 8 = 66 for the race button, 66 +
        // 58 + 8 = 132 for this one. It ends at 178, inside the column's 180.
        var back = Button(c, ButtonNames.ToTitleScreen, "Back", new Vector2(280f, 46f), Style.Quiet, fontSize: 22f);
        Place(back.RectTransform, TopLeft, TopLeft, new Vector2(0f, -132f));
        screen.backButton = back;
        // Explicit navigation follows only the links set by hand, so a button added to this column
        // can't be reached by keys until it is linked. Buy and upgrade both lead down to race
        // because they share a slot.
        foreach (var b in new[] { buy, upgrade, race, back }) b.Navigation = NavigationMode.Explicit;
        buy.SelectOnDown = race;
        upgrade.SelectOnDown = race;
        race.SelectOnUp = upgrade;
        race.SelectOnDown = back;
        back.SelectOnUp = race;

        var money = card.Money();

        screen.prevButton = prev;
        screen.nextButton = next;
        screen.buyButton = buy.SceneObject;
        screen.upgradeButton = upgrade.SceneObject;
        screen.raceButton = race;
        screen.priceCar = price;
        screen.moneyTxt = money;
        screen.carName = name;
        screen.carCount = count;
        // Truck designs are numbered from 1 while the array starts at 0, so design n has its kind
        // at index n - 1. A style without a case of its own is shown by its ToString text.
        screen.carKinds = Enumerable.Range(1, Trucks.TruckTemplates.Count).Select(n => Trucks.TruckTemplates.Design(n).Style switch
        {
            Trucks.TruckStyle.Monster => "Monster truck",
            var style => style.ToString(),
        }).ToArray();
        screen.ownedBadge = badge.SceneObject;
        screen.forSaleNote = forSale.SceneObject;
        screen.stats = stats;
        return card.Root;
    }

    /// <summary>Four labelled bars: top speed, acceleration, grip, nitro.</summary>
    private static StatBars StatsBlock(SceneObject panel, Vector2 topLeft)
    {
        // Rows are 36 apart: row 2 has y = -72, and its 12-high track sits 8 lower, at -80, which
        // centres it in the 28-high label row.
        var block = Rect(panel, "Stats", TopLeft, TopLeft, topLeft, new Vector2(420f, 150f));
        var bars = block.SceneObject.AddComponent<StatBars>();
        // Has to match the width of the track and of the fill picture below, both 250, or a full
        // bar would stop short of the track's end or run past it.
        bars.fullWidth = 250f;
        for (int i = 0; i < TruckStats.Count; i++)
        {
            float y = -i * 36f;
            Label(block.SceneObject, "Label", TruckStats.Names[i].ToUpperInvariant(), 15f, MenuTheme.TextDim, TextAnchor.MiddleLeft,
                TopLeft, TopLeft, new Vector2(0f, y), new Vector2(150f, 28f), true);
            var track = Card(block.SceneObject, "Track", new Vector2(250f, 12f), new Color(1f, 1f, 1f, 0.1f), 6);
            track.RaycastTarget = false;
            Place(track.RectTransform, TopLeft, TopLeft, new Vector2(150f, y - 8f));
            // The fill starts at zero width and is anchored at the left, so widening it makes the
            // bar grow to the right.
            var fill = UiFactory.CreatePanel(track.SceneObject, "Fill", MenuTheme.Accent, new Vector2(0f, 12f));
            fill.Texture = UiArt.RoundedRect(250, 12, 6);
            fill.RaycastTarget = false;
            Place(fill.RectTransform, Left, Left, Vector2.Zero);
            // The bars are added in the order of the stat names, so index i in this list belongs
            // to stat i.
            bars.fills.Add(fill.RectTransform);
        }
        return bars;
    }

    /// <summary>
    /// Two components share this card: the screen turns the pages, one per kind of part, and the
    /// parts component browses, buys and fits within a page. They are joined at the end through the
    /// screen's up field.
    /// </summary>
    public static SceneObject Upgrade(SceneObject canvas)
    {
        var card = ScreenCard.Menu(canvas, ScreenNames.Upgrade, new Vector2(440f, 650f), Left, new Vector2(48f, 0f));
        var screen = card.Screen<UpgradeScreen>();
        var p = card.Content;
        var parts = p.AddComponent<UpgradeParts>();
        card.Heading("Upgrades", 40f, new Vector2(34f, -34f), new Vector2(370f, 52f));

        // The page row: the kind's header between the page arrows, and a dot per page.
        var headers = Rect(p, "upgradeHolder", Top, Top, new Vector2(0f, -104f), new Vector2(260f, 36f));
        // The four headers lie on top of each other at the same centre, and the screen gets only
        // their parent, so it has to pick the visible one among the children. Their order here is
        // their child order.
        foreach (var kind in new[] { "WHEELS", "BUMPER", "ROLL CAGE", "SNORKEL" })
            Label(headers.SceneObject, kind, kind, 24f, MenuTheme.Accent, TextAnchor.MiddleCenter, MenuUi.Centre, MenuUi.Centre,
                Vector2.Zero, new Vector2(260f, 36f), true).RaycastTarget = false;
        var dots = new List<Image>();
        for (int i = 0; i < UpgradeScreen.Pages; i++)
        {
            var dot = UiFactory.CreatePanel(p, "PageDot" + (i + 1), Color.White, new Vector2(9f, 9f));
            dot.Texture = UiArt.Circle(32);
            dot.RaycastTarget = false;
            // Subtracting 1.5 centres a row of four dots, at -27, -9, 9 and 27. Another page count
            // needs another offset, namely half of the count less one.
            Place(dot.RectTransform, Top, MenuUi.Centre, new Vector2((i - 1.5f) * 18f, -150f));
            dots.Add(dot);
        }

        var frame = Card(p, "PictureFrame", new Vector2(300f, 180f), MenuTheme.PanelInset, 16);
        frame.RaycastTarget = false;
        Place(frame.RectTransform, Top, Top, new Vector2(0f, -166f));
        var picture = UiFactory.CreatePanel(frame.SceneObject, "imgPart", Color.White, new Vector2(232f, 174f));
        picture.RaycastTarget = false;
        Place(picture.RectTransform, MenuUi.Centre, MenuUi.Centre, Vector2.Zero);
        // Made after the picture, so it is drawn over the picture's corner.
        var counter = Card(frame.SceneObject, "counter", new Vector2(44f, 32f), MenuTheme.Accent, 12);
        counter.RaycastTarget = false;
        Place(counter.RectTransform, TopLeft, TopLeft, new Vector2(10f, -10f));
        var counterTxt = Label(counter.SceneObject, "counterTxt", "1", 19f, MenuTheme.TextOnAccent, TextAnchor.MiddleCenter,
            MenuUi.Centre, MenuUi.Centre, Vector2.Zero, new Vector2(44f, 30f), true);
        counterTxt.RaycastTarget = false;

        var name = Label(p, "partName", "", 23f, MenuTheme.TextBright, TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, -354f),
            new Vector2(380f, 30f), true);
        var effect = Label(p, "partEffect", "", 16f, MenuTheme.TextDim, TextAnchor.UpperCenter, Top, Top, new Vector2(0f, -388f),
            new Vector2(390f, 46f));
        var price = Label(p, "pricePart", "0 $", 30f, MenuTheme.StarOn, TextAnchor.MiddleCenter, Top, Top, new Vector2(0f, -438f),
            new Vector2(300f, 36f), true);

        var g = card.Buttons().SceneObject;
        var pagePrev = IconButton(g, ButtonNames.Prev, UiArt.Chevron(64), 44f, true, false);
        // The arrow's centre is at -122, the middle of the header row, which starts at -104 and is
        // 36 high.
        Place(pagePrev.RectTransform, Top, MenuUi.Centre, new Vector2(-160f, -122f));
        var pageNext = IconButton(g, ButtonNames.Next, UiArt.Chevron(64), 44f, false, false);
        Place(pageNext.RectTransform, Top, MenuUi.Centre, new Vector2(160f, -122f));
        var partPrev = IconButton(g, ButtonNames.Prev, UiArt.Chevron(64), 52f, true, false);
        // Level with the middle of the picture frame: 166 + 180 / 2 = 256. At 186 from the centre
        // a 52-wide arrow leaves 10 to the frame and 8 to the card's edge.
        Place(partPrev.RectTransform, Top, MenuUi.Centre, new Vector2(-186f, -256f));
        var partNext = IconButton(g, ButtonNames.Next, UiArt.Chevron(64), 52f, false, false);
        Place(partNext.RectTransform, Top, MenuUi.Centre, new Vector2(186f, -256f));
        foreach (var b in new[] { pagePrev, pageNext })
        {
            b.Navigation = NavigationMode.None;
            var target = b.SceneObject;
            // Both pairs of arrows carry the same two button names, so the listener alone decides
            // whether a click turns the page or changes the part.
            b.OnClick.AddListener(() => screen.OnClick(target));
        }
        foreach (var b in new[] { partPrev, partNext })
        {
            b.Navigation = NavigationMode.None;
            var target = b.SceneObject;
            b.OnClick.AddListener(() => parts.OnClick(target));
        }

        // Buy, fit and the fitted badge occupy one slot at -482, and all three start out as they
        // are built. The parts component gets them all and must leave one visible.
        var buy = Button(g, ButtonNames.Buy, "BUY", new Vector2(372f, 60f), Style.Primary, dispatch: false, fontSize: 28f);
        Place(buy.RectTransform, Top, Top, new Vector2(0f, -482f));
        var equip = Button(g, ButtonNames.Equip, "FIT", new Vector2(372f, 60f), Style.Secondary, dispatch: false, fontSize: 28f);
        Place(equip.RectTransform, Top, Top, new Vector2(0f, -482f));
        foreach (var b in new[] { buy, equip })
        {
            var target = b.SceneObject;
            b.OnClick.AddListener(() => parts.OnClick(target));
        }
        var fitted = Card(p, "fittedBadge", new Vector2(372f, 60f), new Color(0.25f, 0.62f, 0.36f, 0.35f), 14);
        fitted.RaycastTarget = false;
        Place(fitted.RectTransform, Top, Top, new Vector2(0f, -482f));
        Label(fitted.SceneObject, "Caption", "FITTED", 24f, MenuTheme.TextBright, TextAnchor.MiddleCenter, MenuUi.Centre, MenuUi.Centre,
            Vector2.Zero, new Vector2(372f, 50f), true).RaycastTarget = false;
        var back = Button(g, ButtonNames.ToGarageScreen, "Back to garage", new Vector2(372f, 50f), Style.Quiet, fontSize: 22f);
        Place(back.RectTransform, Top, Top, new Vector2(0f, -552f));
        screen.backButton = back;
        // The arrows browse here, so the keyboard focus only ever sits on one action at a time.
        foreach (var b in new[] { buy, equip, back }) b.Navigation = NavigationMode.Explicit;
        Label(p, "Hint", "\u2190 \u2192  part      \u2191 \u2193  page      Enter  buy or fit", 15f, MenuTheme.TextDim, TextAnchor.MiddleCenter,
            Bottom, Bottom, new Vector2(0f, 16f), new Vector2(400f, 22f));

        var money = card.Money();

        parts.prevButton = partPrev;
        parts.nextButton = partNext;
        parts.buyButton = buy.SceneObject;
        parts.equipButton = equip.SceneObject;
        parts.imgPart = picture;
        parts.pricePart = price;
        parts.counter = counter.SceneObject;
        parts.counterTxt = counterTxt;
        // Five entries, of which the first two hold pictures and the last three are null, so code
        // that reads this array has to allow for null.
        parts.img = [UiArt.NoPart(128), UiArt.Wheel(128), null, null, null];
        parts.moneyTxt = money;
        parts.partName = name;
        parts.partEffect = effect;
        parts.fittedBadge = fitted.SceneObject;
        parts.backButton = back;

        screen.up = parts;
        screen.prevButton = pagePrev;
        screen.nextButton = pageNext;
        screen.upgradeHolder = headers.Transform;
        // The screen and the parts component write to the same money label, so there is one sum on
        // the card to keep right.
        screen.moneyTxt = money;
        screen.pageDots = dots;
        return card.Root;
    }
}
