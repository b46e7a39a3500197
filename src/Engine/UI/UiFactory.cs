using System.Numerics;

namespace Truckline.Engine.UI;

/// <summary>
/// Builds the standard widgets by code with sensible sizes and looks, to be placed and styled
/// afterwards through their RectTransform and components. Every object made here has a
/// RectTransform; sizes are in canvas units.
/// </summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.12f, 0.13f, 0.15f, 0.85f);
    public static readonly Color ControlColor = new(0.93f, 0.93f, 0.93f);
    public static readonly Color AccentColor = new(0.95f, 0.6f, 0.1f);
    public static readonly Color DarkText = new(0.12f, 0.12f, 0.12f);

    /// <summary>A root object with a canvas covering the window.</summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(world, name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty UI object: a container for layout.</summary>
    public static RectTransform CreateRect(SceneObject parent, string name, Vector2 size)
    {
        var o = new SceneObject(parent.World, name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A flat coloured rectangle.</summary>
    public static Image CreatePanel(SceneObject parent, string name, Color color, Vector2 size)
    {
        var image = CreateRect(parent, name, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Image CreatePanel(SceneObject parent, string name, Color color) =>
        CreatePanel(parent, name, color, new Vector2(400f, 300f));

    /// <summary>A label; it does not take pointer hits, so whatever lies under it gets them.</summary>
    public static Text CreateText(SceneObject parent, string name, string text, float fontSize = 28f,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateRect(parent, name, new Vector2(300f, fontSize * 1.5f)).SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and a label child named "Label" that fills it.</summary>
    public static Button CreateButton(SceneObject parent, string name, string label, Action? onClick = null)
    {
        var rt = CreateRect(parent, name, new Vector2(280f, 64f));
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = ControlColor;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var text = CreateText(rt.SceneObject, "Label", label, 28f);
        text.Color = DarkText;
        text.RectTransform.StretchToParent(8f, 4f, 8f, 4f);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A horizontal slider: a track image, a "Fill Area/Fill" bar and a "Handle Slide Area/Handle"
    /// knob that the slider keeps in step with its value.
    /// </summary>
    public static Slider CreateSlider(SceneObject parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var rt = CreateRect(parent, name, new Vector2(320f, 32f));
        var track = rt.SceneObject.AddComponent<Image>();
        track.Color = new Color(0.35f, 0.35f, 0.38f);

        var fillArea = CreateRect(rt.SceneObject, "Fill Area", Vector2.Zero);
        fillArea.StretchToParent();
        var fill = CreatePanel(fillArea.SceneObject, "Fill", AccentColor, Vector2.Zero);
        fill.RaycastTarget = false;
        fill.RectTransform.SizeDelta = Vector2.Zero;

        var slideArea = CreateRect(rt.SceneObject, "Handle Slide Area", Vector2.Zero);
        slideArea.StretchToParent();
        var handle = CreatePanel(slideArea.SceneObject, "Handle", ControlColor, new Vector2(24f, 12f));

        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Min = min;
        slider.Max = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A box with a "Checkmark" child that shows while on, and a label to its right.</summary>
    public static Toggle CreateToggle(SceneObject parent, string name, string label, bool isOn = false)
    {
        var rt = CreateRect(parent, name, new Vector2(320f, 40f));
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;

        var box = CreatePanel(rt.SceneObject, "Background", ControlColor, new Vector2(36f, 36f));
        box.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        box.RectTransform.AnchoredPosition = new Vector2(20f, 0f);
        var check = CreatePanel(box.SceneObject, "Checkmark", AccentColor, new Vector2(22f, 22f));
        check.RaycastTarget = false;

        var text = CreateText(rt.SceneObject, "Label", label, 26f, TextAnchor.MiddleLeft);
        text.Color = ControlColor;
        text.RectTransform.StretchToParent(48f, 0f, 0f, 0f);

        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.CheckGraphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A text entry with "Text" and "Placeholder" children.</summary>
    public static TextField CreateTextField(SceneObject parent, string name, string placeholder = "")
    {
        var rt = CreateRect(parent, name, new Vector2(360f, 52f));
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = ControlColor;

        var hint = CreateText(rt.SceneObject, "Placeholder", placeholder, 26f, TextAnchor.MiddleLeft);
        hint.Color = new Color(0.45f, 0.45f, 0.45f, 0.8f);
        hint.WordWrap = false;
        hint.RectTransform.StretchToParent(12f, 4f, 12f, 4f);

        var text = CreateText(rt.SceneObject, "Text", "", 26f, TextAnchor.MiddleLeft);
        text.Color = DarkText;
        text.WordWrap = false;
        text.RectTransform.StretchToParent(12f, 4f, 12f, 4f);

        var field = rt.SceneObject.AddComponent<TextField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }
}
