/*
 * Fills a scene in code alone: Build sets the global render settings, then creates a camera with a
 * listener, a sun, a ground with a separate box collider, and one falling crate per entry of
 * CrateColors. Each crate carries a collider, a rigidbody, an audio source and an ImpactSound,
 * which turns collision callbacks into knocks on that source. BuildUi comes last and lays a panel
 * with a title, a hint line and a button over the view. After that nothing here runs again except
 * the button's click handler; physics and collision callbacks do the rest.
 */
using System.Numerics;
using Truckline.Content.Sounds;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game;

namespace Truckline.Content.Demo;

/// <summary>
/// The scene the game shows until its own menus and tracks exist: a lit yard, a few crates
/// that drop and settle under physics, a camera, and a panel whose button plays a sound.
/// </summary>
public static class DemoScene
{
    public static readonly Color SkyZenith = Color.FromHex("#3C78D8");
    public static readonly Color SkyHorizon = Color.FromHex("#BFD9F2");
    public static readonly Color GroundColor = Color.FromHex("#6E8B3D");
    /// <summary>
    /// The length of this array sets how many crates are built, so another colour also means
    /// another crate, further right and higher up.
    /// </summary>
    public static readonly Color[] CrateColors =
    [
        Color.FromHex("#D9442E"), Color.FromHex("#E8A33C"), Color.FromHex("#3C7FD9"), Color.FromHex("#F2D64B"), Color.FromHex("#8E4FD9"),
    ];

    public const string Title = "Truckline";

    public static void Build(World world)
    {
        RenderSettings.SkyZenithColor = SkyZenith;
        RenderSettings.SkyHorizonColor = SkyHorizon;
        RenderSettings.SkyGroundColor = Color.FromHex("#5A6B3A");
        RenderSettings.AmbientColor = new Color(0.42f, 0.45f, 0.5f);
        RenderSettings.Fog = true;
        // Fog takes the horizon's colour so that distant ground fades into the sky instead of
        // ending in a visible edge.
        RenderSettings.FogColor = SkyHorizon;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 25f;
        RenderSettings.FogEnd = 90f;

        var cam = new SceneObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 200f;
        cam.Transform.Position = new Vector3(0f, 4.5f, -11f);
        // From a height of 4.5, a downward pitch of 16 degrees meets the ground about 15.7 ahead,
        // near z = 4.7, just behind where the crates drop.
        cam.Transform.EulerAngles = new Vector3(16f, 0f, 0f);
        cam.AddComponent<AudioListener>();

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        RenderSettings.Sun = light;

        var ground = new SceneObject("Ground");
        ground.Layer = Layers.NameToLayer("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = MeshBuilder.Plane(120f, 120f, 12, 12, GroundColor);
        gr.Material = new Material(Color.White, "ground");
        var floor = new SceneObject("Floor collider", ground);
        // The box is 1 thick and sits half of that down, so its top face is level with the ground
        // object's origin.
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);

        var thud = Synth.Thud();
        for (int i = 0; i < CrateColors.Length; i++)
        {
            var crate = new SceneObject($"Crate {i + 1}");
            // Crate 1 starts at (-4, 3, 2) and crate 5 at (4, 8.6, 2). The rising heights make
            // them land one after another, and odd indices sit 1.5 further back.
            crate.Transform.Position = new Vector3(-4f + i * 2f, 3f + i * 1.4f, 2f + (i % 2) * 1.5f);
            crate.Transform.EulerAngles = new Vector3(i * 17f, i * 29f, i * 11f);
            var mr = crate.AddComponent<MeshRenderer>();
            mr.Mesh = MeshBuilder.Box(1.2f, CrateColors[i]);
            mr.Material = new Material(Color.White, "crate");
            // Matches the edge length of the box mesh; change both together or crates will float
            // or sink.
            crate.AddComponent<BoxCollider>().Size = new Vector3(1.2f);
            var body = crate.AddComponent<Rigidbody>();
            body.Mass = 20f;
            body.Interpolate = true;
            // ImpactSound looks this source up on its own object at each hit, so it has to sit on
            // the crate itself.
            var src = crate.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.SpatialBlend = 1f;
            crate.AddComponent<ImpactSound>().Clip = thud;
        }

        BuildUi();
    }

    private static void BuildUi()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();

        var panel = new SceneObject("Panel", canvasObject);
        var prt = panel.AddComponent<RectTransform>();
        // Both anchors are the top left corner, so the size is absolute and the offset runs 32
        // right and 32 down.
        prt.AnchorMin = prt.AnchorMax = new Vector2(0f, 1f);
        prt.Pivot = new Vector2(0f, 1f);
        prt.AnchoredPosition = new Vector2(32f, -32f);
        prt.SizeDelta = new Vector2(380f, 190f);
        panel.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.14f, 0.82f);

        var title = new SceneObject("Title", panel);
        var trt = title.AddComponent<RectTransform>();
        trt.AnchorMin = new Vector2(0f, 1f);
        trt.AnchorMax = new Vector2(1f, 1f);
        trt.Pivot = new Vector2(0.5f, 1f);
        trt.AnchoredPosition = new Vector2(0f, -18f);
        // The anchors span the panel's width, so -40 means 40 less than the panel: 380 - 40 = 340.
        trt.SizeDelta = new Vector2(-40f, 56f);
        var text = title.AddComponent<Text>();
        text.Value = Title;
        text.FontSize = 44f;
        text.Bold = true;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;

        var hint = new SceneObject("Hint", panel);
        var hrt = hint.AddComponent<RectTransform>();
        hrt.AnchorMin = new Vector2(0f, 1f);
        hrt.AnchorMax = new Vector2(1f, 1f);
        hrt.Pivot = new Vector2(0.5f, 1f);
        // The title starts 18 down and is 56 high, so the hint begins at 74, right below it.
        hrt.AnchoredPosition = new Vector2(0f, -74f);
        hrt.SizeDelta = new Vector2(-40f, 28f);
        var ht = hint.AddComponent<Text>();
        ht.Value = "Engine test yard";
        ht.FontSize = 20f;
        ht.Color = new Color(0.8f, 0.85f, 0.9f);
        ht.Alignment = TextAnchor.MiddleCenter;

        var buttonObject = new SceneObject(ButtonNames.Sound, panel);
        var brt = buttonObject.AddComponent<RectTransform>();
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 0f);
        brt.Pivot = new Vector2(0.5f, 0f);
        brt.AnchoredPosition = new Vector2(0f, 22f);
        brt.SizeDelta = new Vector2(220f, 52f);
        var bg = buttonObject.AddComponent<Image>();
        bg.Color = Color.FromHex("#E8A33C");
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var source = buttonObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Synthesised once and captured by the handler, so clicks replay the same clip.
        var click = Synth.Click();
        button.OnClick.AddListener(() => source.PlayOneShot(click));

        var label = new SceneObject("Label", buttonObject);
        var lrt = label.AddComponent<RectTransform>();
        lrt.StretchToParent();
        var lt = label.AddComponent<Text>();
        lt.Value = "Play sound";
        lt.FontSize = 24f;
        lt.Bold = true;
        lt.Color = Color.FromHex("#1E1E1E");
        lt.Alignment = TextAnchor.MiddleCenter;
        button.Select();
    }
}
