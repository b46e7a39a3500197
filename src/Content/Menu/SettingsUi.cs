/*
 * Builds the settings card under a canvas and hands back the SettingsPanel that drives it. Two
 * pages share one glass panel: the main page of rows, which starts switched on, and the controls
 * page, which starts switched off. The SettingsPanel is added before the pages because their
 * sliders and buttons take its methods as listeners, and it is then given the sliders, buttons and
 * pages it works with. Rows are placed by hand from the panel's top left, so sizes and offsets
 * have to change together.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Audio;
using Truckline.Game.Ui;
using static Truckline.Content.Menu.MenuUi;

namespace Truckline.Content.Menu;

/// <summary>The settings card the title screen opens: sound, volumes, quality and the controls page.</summary>
internal static class SettingsUi
{
    /// <summary>
    /// The main page's widest row, the quality hint, ends at x = 316 + 220 = 536, so a card much
    /// narrower than 560 would cut into it.
    /// </summary>
    private static readonly Vector2 Size = new(560f, 600f);

    public static SettingsPanel Build(SceneObject canvas)
    {
        var root = Fill(canvas, "SettingsPanel").SceneObject;
        // Switched off before anything is added and not switched on again here, so the caller
        // receives a hidden card.
        root.SetActive(false);
        root.AddComponent<Game.Ads.GoogleMobile_Ads_Lift>();
        var shade = UiFactory.CreatePanel(root, "Shade", MenuTheme.Backdrop);
        shade.RectTransform.StretchToParent();
        var panel = GlassPanel(root, "Panel", Size);
        Place(panel.RectTransform, Right, Right, new Vector2(-56f, 0f));
        var p = panel.SceneObject;
        var settings = root.AddComponent<SettingsPanel>();

        var main = Fill(p, "MainPage").SceneObject;
        Heading(main, "Settings", 44f, TopLeft, TopLeft, new Vector2(34f, -38f), new Vector2(480f, 56f));
        // The top of the current row, stepped down by 70: Sound at -120, Music at -190, Effects at
        // -260, Quality at -330. A volume slider uses the y of the switch beside it, so y moves
        // only after both are made.
        float y = -120f;
        Switch(main, "Sound", ButtonNames.Sound, y);
        y -= 70f;
        Switch(main, "Music", ButtonNames.Music, y);
        settings.musicSlider = Volume(main, "MusicVolume", y, settings.SetMusicVolume);
        y -= 70f;
        Switch(main, "Effects", ButtonNames.Sfx, y);
        settings.sfxSlider = Volume(main, "SfxVolume", y, settings.SetSFXVolume);
        y -= 70f;
        RowLabel(main, "QualityLabel", "Quality", y);
        var quality = Button(main, ButtonNames.Quality, "H", new Vector2(96f, 50f), Style.Secondary, dispatch: false);
        Place(quality.RectTransform, TopLeft, TopLeft, new Vector2(200f, y));
        var toggle = quality.SceneObject.AddComponent<QualityToggle>();
        // Relies on Button making a child named "Label"; under another name the lookup would give
        // nothing to read the text from. The toggle needs this text to replace the "H" the button
        // is built with.
        toggle.qualityTxt = quality.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        quality.OnClick.AddListener(toggle.OnClickBtn);
        Label(main, "QualityHint", "L  M  H: speed to looks", 17f, MenuTheme.TextDim, TextAnchor.MiddleLeft, TopLeft, TopLeft,
            new Vector2(316f, y - 10f), new Vector2(220f, 30f));

        // Two buttons 230 wide, centred at -125 and 125, leave a gap of 20 around the card's
        // middle.
        var controls = Button(main, ButtonNames.Controls, "Controls", new Vector2(230f, 58f), Style.Secondary);
        Place(controls.RectTransform, Bottom, Bottom, new Vector2(-125f, 30f));
        controls.OnClick.AddListener(settings.ShowControls);
        var close = Button(main, ButtonNames.CloseSettings, "Done", new Vector2(230f, 58f), Style.Primary);
        Place(close.RectTransform, Bottom, Bottom, new Vector2(125f, 30f));
        close.OnClick.AddListener(settings.Close);
        settings.backButton = close;
        settings.mainPage = main;
        settings.firstSelected = close;

        settings.controlsPage = BuildControls(p, settings);
        return settings;
    }

    /// <summary>
    /// The offset of 8 centres the label on its row: a 34-high box from y - 8 has its middle at y -
    /// 25, the same as the 50-high button at y and the 30-high slider at y - 10.
    /// </summary>
    private static void RowLabel(SceneObject parent, string name, string text, float y) =>
        Label(parent, name, text, 24f, MenuTheme.TextBright, TextAnchor.MiddleLeft, TopLeft, TopLeft, new Vector2(38f, y - 8f), new Vector2(150f, 34f), true);

    /// <summary>
    /// The "On" caption is only the text at building time; the toggle gets the label so that it can
    /// rewrite it.
    /// </summary>
    private static void Switch(SceneObject parent, string label, string name, float y)
    {
        RowLabel(parent, name + "Label", label, y);
        var b = Button(parent, name, "On", new Vector2(96f, 50f), Style.Secondary);
        Place(b.RectTransform, TopLeft, TopLeft, new Vector2(200f, y));
        var t = b.SceneObject.AddComponent<SoundToggle>();
        t.label = b.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        b.OnClick.AddListener(t.OnClickBtn);
    }

    /// <summary>
    /// The range is 0 to 1 and the slider starts full. The listener is added after that, so
    /// creating the slider does not report a volume of 1 to the settings.
    /// </summary>
    private static Slider Volume(SceneObject parent, string name, float y, Action<float> changed)
    {
        var s = UiFactory.CreateSlider(parent, name, 0f, 1f, 1f);
        s.RectTransform.SizeDelta = new Vector2(200f, 30f);
        Place(s.RectTransform, TopLeft, TopLeft, new Vector2(316f, y - 10f));
        s.OnValueChanged.AddListener(changed);
        s.KeyboardStep = 0.1f;
        return s;
    }

    /// <summary>
    /// One index ties an action's name, key button and pad button together, so keyTexts and
    /// padTexts need a slot for every entry in ActionNames before this runs.
    /// </summary>
    private static ControlsPage BuildControls(SceneObject panel, SettingsPanel settings)
    {
        var root = Fill(panel, "ControlsPage").SceneObject;
        root.SetActive(false);
        var page = root.AddComponent<ControlsPage>();
        Heading(root, "Controls", 44f, TopLeft, TopLeft, new Vector2(34f, -38f), new Vector2(480f, 56f));
        Label(root, "KeysHeader", "KEY", 16f, MenuTheme.Accent, TextAnchor.MiddleCenter, TopLeft, TopLeft, new Vector2(250f, -104f), new Vector2(120f, 24f), true);
        Label(root, "PadHeader", "PAD", 16f, MenuTheme.Accent, TextAnchor.MiddleCenter, TopLeft, TopLeft, new Vector2(390f, -104f), new Vector2(120f, 24f), true);
        for (int i = 0; i < ControlsPage.ActionNames.Length; i++)
        {
            float y = -134f - i * 52f;
            // The click handlers run long after the loop and would all see the final value of i,
            // so each row captures its own copy.
            int action = i;
            Label(root, "Action" + i, ControlsPage.ActionNames[i], 22f, MenuTheme.TextBright, TextAnchor.MiddleLeft, TopLeft, TopLeft,
                new Vector2(38f, y - 4f), new Vector2(200f, 40f));
            var key = Button(root, "Key" + i, "", new Vector2(120f, 42f), Style.Secondary, dispatch: false, fontSize: 20f);
            Place(key.RectTransform, TopLeft, TopLeft, new Vector2(250f, y));
            key.OnClick.AddListener(() => page.BeginKey(action));
            page.keyTexts[i] = key.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
            var pad = Button(root, "Pad" + i, "", new Vector2(120f, 42f), Style.Quiet, dispatch: false, fontSize: 18f);
            Place(pad.RectTransform, TopLeft, TopLeft, new Vector2(390f, y));
            pad.OnClick.AddListener(() => page.BeginPad(action));
            page.padTexts[i] = pad.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        }
        page.hint = Label(root, "ControlsHint", "", 17f, MenuTheme.TextDim, TextAnchor.MiddleLeft, Bottom, Bottom, new Vector2(-90f, 44f), new Vector2(300f, 30f));
        var back = Button(root, ButtonNames.ControlsBack, "Back", new Vector2(170f, 54f), Style.Primary);
        Place(back.RectTransform, Bottom, Bottom, new Vector2(160f, 30f));
        back.OnClick.AddListener(settings.ShowMain);
        page.backButton = back;
        return page;
    }
}
