using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Publisher;

namespace Truckline.Content.Boot;

/// <summary>The first scene: the preloading screen over a dark backdrop.</summary>
public static class PreloadScene
{
    public static readonly Color Background = Color.FromHex("#14171C");

    public static void Build(World world, float minimumSeconds)
    {
        var cam = new SceneObject("Boot Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;

        var canvas = UiFactory.CreateCanvas(world, "PreloadingScreen", 900);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        var bg = UiFactory.CreatePanel(root, "backgroundOverlay", Background);
        bg.RectTransform.StretchToParent();

        var title = UiFactory.CreateText(root, "preloaderText", "TRUCKLINE", 96f, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = Color.FromHex("#F2A93B");
        title.Shadow = true;
        var trt = title.RectTransform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0.5f, 0.5f);
        trt.SizeDelta = new Vector2(1000f, 130f);
        trt.AnchoredPosition = new Vector2(0f, 40f);

        var tag = UiFactory.CreateText(root, "tagline", "off-road truck racing", 28f, TextAnchor.MiddleCenter);
        tag.Color = new Color(0.8f, 0.82f, 0.86f);
        var tagRt = tag.RectTransform;
        tagRt.AnchorMin = tagRt.AnchorMax = new Vector2(0.5f, 0.5f);
        tagRt.SizeDelta = new Vector2(800f, 40f);
        tagRt.AnchoredPosition = new Vector2(0f, -40f);

        var dotsRow = UiFactory.CreateRect(root, "dots", new Vector2(120f, 24f));
        dotsRow.AnchorMin = dotsRow.AnchorMax = new Vector2(0.5f, 0.5f);
        dotsRow.AnchoredPosition = new Vector2(0f, -110f);
        var dots = dotsRow.SceneObject.AddComponent<PreloaderDots>();
        for (int i = 0; i < 3; i++)
        {
            var d = UiFactory.CreatePanel(dotsRow.SceneObject, "dot" + i, Color.White, new Vector2(16f, 16f));
            d.RectTransform.AnchorMin = d.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            d.RectTransform.AnchoredPosition = new Vector2((i - 1) * 36f, 0f);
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
        screen.preloaderText = title;
        screen.dotsAnim = dots;
        screen.version = version;
        screen.preloaderDurationMax = minimumSeconds;
    }
}
