using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Controls;
using Truckline.Game.Ui;

namespace Truckline.Content.Menu;

/// <summary>The building blocks the menu screens are laid out with: rectangles, glass cards, labels and the two button styles.</summary>
internal static class MenuUi
{
    // Anchor and pivot points of a rectangle, y up.
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = UiFactory.CreateRect(parent, name, size);
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static RectTransform Fill(SceneObject parent, string name)
    {
        var rt = UiFactory.CreateRect(parent, name, Vector2.Zero);
        rt.StretchToParent();
        return rt;
    }

    /// <summary>
    /// A screen's root under the screen's name, filling the canvas. It is built inactive, so that
    /// its components wake up with their references in place when the game controller first shows it.
    /// </summary>
    public static SceneObject ScreenRoot(SceneObject canvas, string name)
    {
        var root = Fill(canvas, name).SceneObject;
        root.SetActive(false);
        return root;
    }

    /// <summary>A rounded panel of exactly this size, so its corners stay round.</summary>
    public static Image Card(SceneObject parent, string name, Vector2 size, Color color, int radius = 18)
    {
        var image = UiFactory.CreatePanel(parent, name, color, size);
        image.Texture = UiArt.RoundedRect((int)size.X, (int)size.Y, radius);
        return image;
    }

    /// <summary>A dark glass panel with a faint rim and an orange stripe along its top.</summary>
    public static Image GlassPanel(SceneObject parent, string name, Vector2 size, bool stripe = true)
    {
        var panel = Card(parent, name, size, MenuTheme.Panel, 22);
        var rim = UiFactory.CreatePanel(panel.SceneObject, "Rim", MenuTheme.PanelEdge, size);
        rim.Texture = UiArt.RoundedFrame((int)size.X, (int)size.Y, 22, 2);
        rim.RaycastTarget = false;
        if (stripe)
        {
            var bar = Card(panel.SceneObject, "Stripe", new Vector2(96f, 6f), MenuTheme.Accent, 3);
            bar.RaycastTarget = false;
            Place(bar.RectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -22f));
        }
        return panel;
    }

    public static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
    }

    public static Text Label(SceneObject parent, string name, string value, float size, Color color, TextAnchor align,
        Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 box, bool bold = false)
    {
        var t = UiFactory.CreateText(parent, name, value, size, align);
        t.Color = color;
        t.Bold = bold;
        var rt = t.RectTransform;
        Place(rt, anchor, pivot, position);
        rt.SizeDelta = box;
        return t;
    }

    /// <summary>A big title with a soft drop shadow, as the screens' headings are.</summary>
    public static Text Heading(SceneObject parent, string value, float size, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = Label(parent, "Title", value, size, MenuTheme.TextBright, align, anchor, pivot, position, box, true);
        t.Shadow = true;
        t.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
        t.ShadowOffset = new Vector2(2f, -2f);
        return t;
    }

    public enum Style { Primary, Secondary, Quiet }

    /// <summary>
    /// A rounded button whose name is what it does; with <paramref name="dispatch"/> its press goes
    /// to the game controller by that name.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 size, Style style, bool dispatch = true, float fontSize = 26f)
    {
        var rt = UiFactory.CreateRect(parent, name, size);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Texture = UiArt.RoundedRect((int)size.X, (int)size.Y, (int)MathF.Min(14f, size.Y * 0.3f));
        bg.Color = style switch
        {
            Style.Primary => MenuTheme.Accent,
            Style.Secondary => MenuTheme.SecondaryLight,
            _ => new Color(1f, 1f, 1f, 0.08f),
        };
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Colors = new ColorBlock(
            new Color(0.9f, 0.9f, 0.9f),
            Color.White,
            new Color(0.72f, 0.72f, 0.72f),
            Color.White,
            new Color(0.6f, 0.6f, 0.6f, 0.45f),
            1f, 0.08f);
        var label = UiFactory.CreateText(rt.SceneObject, "Label", caption, fontSize, TextAnchor.MiddleCenter);
        label.Bold = true;
        label.Color = style == Style.Primary ? MenuTheme.TextOnAccent : MenuTheme.TextBright;
        label.RectTransform.StretchToParent(10f, 2f, 10f, 2f);
        rt.SceneObject.AddComponent<ButtonPop>().focusRing = FocusRing(rt.SceneObject, size, (int)MathF.Min(14f, size.Y * 0.3f), style == Style.Primary);
        rt.SceneObject.AddComponent<MouseOverHandler>().useHand = true;
        if (dispatch) rt.SceneObject.AddComponent<ClickButton>();
        return button;
    }

    /// <summary>The outline around a focused button: white on the orange buttons, orange on the others.</summary>
    internal static SceneObject FocusRing(SceneObject button, Vector2 size, int radius, bool onAccent)
    {
        const int pad = 5;
        var ringSize = size + new Vector2(2 * pad, 2 * pad);
        var ring = UiFactory.CreatePanel(button, "FocusRing", onAccent ? MenuTheme.TextBright : MenuTheme.Accent, ringSize);
        ring.Texture = UiArt.RoundedFrame((int)ringSize.X, (int)ringSize.Y, radius + pad, 3);
        ring.RaycastTarget = false;
        ring.SceneObject.SetActive(false);
        return ring.SceneObject;
    }

    /// <summary>A square icon button (pause, page arrows).</summary>
    public static Button IconButton(SceneObject parent, string name, Engine.Rendering.Texture icon, float size, bool mirror, bool dispatch)
    {
        var rt = UiFactory.CreateRect(parent, name, new Vector2(size, size));
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Texture = UiArt.Circle((int)size);
        bg.Color = MenuTheme.SecondaryLight;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Colors = new ColorBlock(new Color(0.9f, 0.9f, 0.9f), Color.White, new Color(0.7f, 0.7f, 0.7f), Color.White,
            new Color(0.6f, 0.6f, 0.6f, 0.4f), 1f, 0.08f);
        var glyph = UiFactory.CreatePanel(rt.SceneObject, "Icon", MenuTheme.TextBright, new Vector2(size * 0.55f, size * 0.55f));
        glyph.Texture = icon;
        glyph.RaycastTarget = false;
        if (mirror) glyph.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        rt.SceneObject.AddComponent<ButtonPop>().focusRing = FocusRing(rt.SceneObject, new Vector2(size, size), (int)(size / 2f), false);
        if (dispatch) rt.SceneObject.AddComponent<ClickButton>();
        return button;
    }

    /// <summary>The money label: the player's money on a dark pill with a gold coin, flashing red when a purchase is refused.</summary>
    public static MoneyText MoneyPill(SceneObject parent, Vector2 anchor, Vector2 position)
    {
        var size = new Vector2(230f, 50f);
        var pill = Card(parent, "MoneyPill", size, MenuTheme.Panel, 25);
        pill.RaycastTarget = false;
        Place(pill.RectTransform, anchor, anchor, position);
        var coin = UiFactory.CreatePanel(pill.SceneObject, "Coin", MenuTheme.StarOn, new Vector2(30f, 30f));
        coin.Texture = UiArt.Circle(64);
        coin.RaycastTarget = false;
        Place(coin.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f));
        var mark = Label(coin.SceneObject, "Mark", "$", 19f, MenuTheme.TextOnAccent, TextAnchor.MiddleCenter, Centre, Centre,
            Vector2.Zero, new Vector2(30f, 30f), true);
        mark.RaycastTarget = false;
        var text = Label(pill.SceneObject, "moneyTxt", MoneyText.Prefix + "0", 22f, MenuTheme.TextBright, TextAnchor.MiddleCenter,
            Centre, Centre, new Vector2(16f, 0f), new Vector2(180f, 40f), true);
        text.RaycastTarget = false;
        text.WordWrap = false;
        var money = text.SceneObject.AddComponent<MoneyText>();
        money.noMoney = Color.FromHex("#FF5A4A");
        return money;
    }

    /// <summary>Stacks children downwards from the top of a container.</summary>
    public static void Column(IReadOnlyList<RectTransform> items, float top, float gap)
    {
        float y = top;
        foreach (var rt in items)
        {
            Place(rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y));
            y += rt.SizeDelta.Y + gap;
        }
    }
}
