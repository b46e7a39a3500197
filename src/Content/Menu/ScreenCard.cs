using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Ui;
using static Truckline.Content.Menu.MenuUi;

namespace Truckline.Content.Menu;

/// <summary>
/// A screen laid out as one glass card, built in the order it reads: the card, its heading,
/// its content, its buttons, and the screen component wired to the parts it moves. A menu card
/// stands to one side of the showroom inside the "holder" its screen slides; an overlay card
/// is centred over a dark veil and is itself what its screen drops in and out.
/// </summary>
internal sealed class ScreenCard
{
    private readonly Vector2 size;
    private SlidingScreen? sliding;
    private Button? resultBack;

    private ScreenCard(SceneObject root, RectTransform holder, Image panel, Image? background, Vector2 size)
    {
        Root = root;
        Holder = holder;
        Panel = panel;
        Background = background;
        this.size = size;
    }

    public SceneObject Root { get; }

    /// <summary>What the screen moves: a menu card's "holder", an overlay's card itself.</summary>
    public RectTransform Holder { get; }

    public Image Panel { get; }

    /// <summary>Where the card's labels and pictures go.</summary>
    public SceneObject Content => Panel.SceneObject;

    /// <summary>An overlay's veil; null on a menu card.</summary>
    public Image? Background { get; }

    public CanvasGroup? ButtonGroup { get; private set; }

    /// <summary>
    /// A menu screen: a glass panel of <paramref name="size"/> with the orange stripe, its pivot
    /// at <paramref name="anchor"/>, at <paramref name="position"/> from there.
    /// </summary>
    public static ScreenCard Menu(SceneObject canvas, string name, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var root = ScreenRoot(canvas, name);
        // The banner along the bottom must not cover the card's buttons.
        root.AddComponent<Game.Ads.GoogleMobile_Ads_Lift>();
        var holder = Fill(root, "holder");
        var panel = GlassPanel(holder.SceneObject, "Panel", size);
        Place(panel.RectTransform, anchor, anchor, position);
        return new ScreenCard(root, holder, panel, null, size);
    }

    /// <summary>A pause or result card of <paramref name="size"/>, centred over the veil, with a centred stripe.</summary>
    public static ScreenCard Overlay(SceneObject canvas, string name, Vector2 size)
    {
        var root = ScreenRoot(canvas, name);
        root.AddComponent<Game.Ads.GoogleMobile_Ads_Lift>();
        var background = UiFactory.CreatePanel(root, "background", MenuTheme.Backdrop, Vector2.Zero);
        background.RectTransform.StretchToParent();
        var card = GlassPanel(root, "holder", size, false);
        Place(card.RectTransform, Centre, Centre, Vector2.Zero);
        var bar = Card(card.SceneObject, "Stripe", new Vector2(120f, 6f), MenuTheme.Accent, 3);
        Place(bar.RectTransform, Top, Top, new Vector2(0f, -24f));
        return new ScreenCard(root, card.RectTransform, card, background, size);
    }

    /// <summary>A menu card's title, at the top left.</summary>
    public Text Heading(string text, float fontSize, Vector2 position, Vector2 box) =>
        MenuUi.Heading(Content, text, fontSize, TopLeft, TopLeft, position, box);

    /// <summary>An overlay card's title, centred under its stripe.</summary>
    public Text Heading(string text) =>
        MenuUi.Heading(Content, text, 46f, Top, Top, new Vector2(0f, -44f), new Vector2(size.X - 60f, 60f), TextAnchor.UpperCenter);

    /// <summary>
    /// The "Buttons" group the screen fades: over the card, or over the whole holder when the
    /// buttons stand outside the card.
    /// </summary>
    public CanvasGroup Buttons(bool overHolder = false)
    {
        ButtonGroup = Fill(overHolder ? Holder.SceneObject : Content, "Buttons").SceneObject.AddComponent<CanvasGroup>();
        if (sliding != null) sliding.buttonGroup = ButtonGroup;
        return ButtonGroup;
    }

    /// <summary>The player's money at the top right of the holder.</summary>
    public MoneyText Money() => MoneyPill(Holder.SceneObject, TopRight, new Vector2(-28f, -24f));

    /// <summary>A result card's row of buttons along its bottom, left to right: three narrow ones or two wide.</summary>
    public Button[] ResultButtons(params (string name, string caption, Style style)[] buttons)
    {
        var made = new Button[buttons.Length];
        const float gap = 14f, height = 62f;
        float width = buttons.Length == 3 ? 160f : 210f;
        float total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, style) = buttons[i];
            var b = Button(Content, name, caption, new Vector2(width, height), style, fontSize: style == Style.Primary ? 28f : 24f);
            Place(b.RectTransform, Bottom, new Vector2(0f, 0f), new Vector2(-total / 2f + i * (width + gap), 32f));
            made[i] = b;
            // A result card's Back leaves the race for the menus, as its Garage button does.
            if (name == ButtonNames.ToGarageScreenLoading) resultBack = b;
        }
        return made;
    }

    /// <summary>The menu screen's component on the root, given the holder and (now or once it is made) the button group.</summary>
    public T Screen<T>() where T : SlidingScreen, new()
    {
        var screen = Root.AddComponent<T>();
        screen.holder = Holder;
        screen.buttonGroup = ButtonGroup;
        sliding = screen;
        return screen;
    }

    /// <summary>The overlay screen's component on the root, given the veil, the card and the button Enter presses.</summary>
    public T Screen<T>(Selectable defaultButton) where T : OverlayScreen, new()
    {
        var screen = Root.AddComponent<T>();
        screen.background = Background;
        screen.holder = Holder;
        screen.defaultButton = defaultButton;
        screen.backButton = resultBack;
        return screen;
    }
}
