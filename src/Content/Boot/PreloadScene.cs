using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Publisher;

namespace Truckline.Content.Boot;

/// <summary>
/// The first scene: the preloading screen. A dark backdrop, the publisher's emblem and wordmark (or,
/// in a clean build, the game's name), the row of dots and the version in the corner.
/// </summary>
public static class PreloadScene
{
    public static readonly Color Background = Color.FromHex("#14171C");

    /// <summary>The emblem's side on the canvas (720 units high).</summary>
    public const float EmblemSize = 210f;

    /// <summary>The emblem's texture: its size on a 1080-line screen, a little over.</summary>
    public const int EmblemPixels = 320;

    public static void Build(World world, float minimumSeconds)
    {
        var cam = new SceneObject("Boot Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;

        var canvas = UiFactory.CreateCanvas(world, "PreloadingScreen", 900);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        var bg = UiFactory.CreatePanel(root, "backgroundOverlay", Color.White);
        bg.Texture = PublisherLogos.Backdrop();
        bg.RectTransform.StretchToParent();

        var caption = Caption(root);
        var aldane = Logo(root, "preloaderAldane", WebSiteEnum.AldaneGames, "ALDANE", PublisherLogos.AldaneGold);
        var pellora = Logo(root, "preloaderPellora", WebSiteEnum.PelloraGames, "PELLORA", PublisherLogos.PelloraTeal);

        var dotsRow = UiFactory.CreateRect(root, "dots", new Vector2(200f, 30f));
        dotsRow.AnchorMin = dotsRow.AnchorMax = new Vector2(0.5f, 0.5f);
        dotsRow.AnchoredPosition = new Vector2(0f, -215f);
        var dots = dotsRow.SceneObject.AddComponent<PreloaderDots>();
        var round = Game.Ui.UiArt.Circle(32);
        const int count = 5;
        for (int i = 0; i < count; i++)
        {
            var d = UiFactory.CreatePanel(dotsRow.SceneObject, "dot" + i, Color.White, new Vector2(14f, 14f));
            d.Texture = round;
            d.RectTransform.AnchorMin = d.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            d.RectTransform.AnchoredPosition = new Vector2((i - (count - 1) * 0.5f) * 30f, 0f);
            dots.dots.Add(d);
        }

        var version = UiFactory.CreateText(root, "version", "", 18f, TextAnchor.LowerRight);
        version.Color = new Color(0.6f, 0.62f, 0.66f);
        var vrt = version.RectTransform;
        vrt.AnchorMin = vrt.AnchorMax = new Vector2(1f, 0f);
        vrt.Pivot = new Vector2(1f, 0f);
        vrt.SizeDelta = new Vector2(300f, 30f);
        vrt.AnchoredPosition = new Vector2(-20f, 16f);

        var screen = root.AddComponent<Ketra_PreloadingScreen>();
        screen.screen = group;
        screen.backgroundOverlay = bg;
        screen.preloaderAldane = aldane;
        screen.preloaderPellora = pellora;
        screen.preloaderText = caption;
        screen.dotsAnim = dots;
        screen.version = version;
        screen.preloaderDurationMax = minimumSeconds;
    }

    /// <summary>The clean build's caption: the game's name and what it is.</summary>
    private static Text Caption(SceneObject root)
    {
        var title = UiFactory.CreateText(root, "preloaderText", "TRUCKLINE", 96f, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = Color.FromHex("#F2A93B");
        title.Shadow = true;
        var trt = title.RectTransform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0.5f, 0.5f);
        trt.SizeDelta = new Vector2(1000f, 130f);
        trt.AnchoredPosition = new Vector2(0f, 40f);

        // Under the caption, so that hiding the caption hides it too.
        var tag = UiFactory.CreateText(title.SceneObject, "tagline", "off-road truck racing", 28f, TextAnchor.MiddleCenter);
        tag.Color = new Color(0.8f, 0.82f, 0.86f);
        var tagRt = tag.RectTransform;
        tagRt.AnchorMin = tagRt.AnchorMax = new Vector2(0.5f, 0.5f);
        tagRt.SizeDelta = new Vector2(800f, 40f);
        tagRt.AnchoredPosition = new Vector2(0f, -80f);
        return title;
    }

    /// <summary>
    /// A publisher's logo: the emblem, with the wordmark under it (the name in the publisher's
    /// colour, "GAMES" spaced out between two rules). Everything hangs under the emblem's image,
    /// so the screen shows or hides the logo as one.
    /// </summary>
    private static Image Logo(SceneObject root, string name, WebSiteEnum site, string word, Color accent)
    {
        var emblem = UiFactory.CreatePanel(root, name, Color.White, new Vector2(EmblemSize, EmblemSize));
        emblem.PreserveAspect = true;
        // Made hidden: the screen shows at most one logo, and only that one is painted.
        emblem.SceneObject.SetActive(false);
        var art = emblem.SceneObject.AddComponent<PublisherEmblem>();
        art.site = site;
        art.size = EmblemPixels;
        var ert = emblem.RectTransform;
        ert.AnchorMin = ert.AnchorMax = new Vector2(0.5f, 0.5f);
        ert.AnchoredPosition = new Vector2(0f, 95f);
        var o = emblem.SceneObject;

        var mark = UiFactory.CreateText(o, "wordmark", word, 84f, TextAnchor.MiddleCenter);
        mark.Bold = true;
        mark.Color = accent;
        mark.Shadow = true;
        mark.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        mark.ShadowOffset = new Vector2(3f, -3f);
        Place(mark.RectTransform, new Vector2(900f, 100f), new Vector2(0f, -EmblemSize * 0.5f - 62f));

        var games = UiFactory.CreateText(o, "games", "G  A  M  E  S", 26f, TextAnchor.MiddleCenter);
        games.Bold = true;
        games.Color = new Color(0.9f, 0.91f, 0.93f);
        Place(games.RectTransform, new Vector2(400f, 36f), new Vector2(0f, -EmblemSize * 0.5f - 122f));
        for (int side = -1; side <= 1; side += 2)
        {
            var rule = UiFactory.CreatePanel(o, side < 0 ? "ruleLeft" : "ruleRight", accent, new Vector2(70f, 3f));
            Place(rule.RectTransform, rule.RectTransform.SizeDelta, new Vector2(side * 150f, -EmblemSize * 0.5f - 122f));
        }
        return emblem;
    }

    private static void Place(RectTransform rt, Vector2 size, Vector2 position)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}
