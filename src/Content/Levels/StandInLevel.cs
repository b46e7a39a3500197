using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Levels;

/// <summary>
/// A flat test ground standing in for a level until its track is built: the start grid, an
/// oval path, the finish line, the pause coordinator and a swaying race camera.
/// </summary>
public static class StandInLevel
{
    public const int Levels = 15;

    private static readonly (Color ground, Color sky, Color horizon)[] Themes =
    [
        (Color.FromHex("#B8925A"), Color.FromHex("#4A86D8"), Color.FromHex("#E8D6B0")),
        (Color.FromHex("#4F7A3A"), Color.FromHex("#3F74C4"), Color.FromHex("#C9DCEB")),
        (Color.FromHex("#6B5136"), Color.FromHex("#5A7FA8"), Color.FromHex("#C8C2B0")),
        (Color.FromHex("#DDE3EA"), Color.FromHex("#6B8CB8"), Color.FromHex("#EEF2F6")),
        (Color.FromHex("#A8563A"), Color.FromHex("#5B4A8A"), Color.FromHex("#F0A46A")),
    ];

    public static string SceneName(int level) => "Level" + level;

    public static void Build(World world, int level)
    {
        var theme = Themes[(level - 1) % Themes.Length];
        RenderSettings.SkyZenithColor = theme.sky;
        RenderSettings.SkyHorizonColor = theme.horizon;
        RenderSettings.SkyGroundColor = theme.ground * 0.8f;
        RenderSettings.AmbientColor = new Color(0.45f, 0.45f, 0.5f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = theme.horizon;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 40f;
        RenderSettings.FogEnd = 160f;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48f, 30f + level * 9f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        RenderSettings.Sun = light;

        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        var mr = ground.AddComponent<MeshRenderer>();
        var rng = new Random(level);
        mr.Mesh = MeshBuilder.Terrain(new Vector2(-120f, -120f), new Vector2(120f, 120f), 48, 48, (_, _) => 0f,
            (p, _) => theme.ground * (0.9f + 0.12f * MathF.Sin(p.X * 0.21f) * MathF.Cos(p.Z * 0.17f)));
        mr.Material = new Material(Color.White, "ground");
        var floor = new SceneObject("Ground collider", ground) { Layer = Layers.Ground };
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(240f, 1f, 240f);

        var path = new SceneObject("Track_Path");
        for (int i = 0; i < 10; i++)
        {
            float a = i / 10f * MathF.Tau;
            var wp = new SceneObject("Waypoint" + i, path);
            wp.Transform.Position = new Vector3(MathF.Sin(a) * 45f, 0f, -MathF.Cos(a) * 30f + 30f);
        }

        var line = new SceneObject("StartLine_lapCounter");
        line.Transform.Position = new Vector3(0f, 1f, 4f);
        var box = line.AddComponent<BoxCollider>();
        box.Size = new Vector3(14f, 2f, 1f);
        box.IsTrigger = true;
        var stripe = new SceneObject("Finish stripe", line);
        stripe.Transform.LocalPosition = new Vector3(0f, -0.98f, 0f);
        var sr = stripe.AddComponent<MeshRenderer>();
        sr.Mesh = MeshBuilder.Plane(14f, 1f, 1, 1, Color.White);
        sr.Material = new Material(Color.White, "stripe");
        sr.CastShadows = false;

        for (int i = 0; i < 4; i++)
        {
            var start = new SceneObject($"Start_Position_0{i + 1}");
            start.Transform.Position = new Vector3((i % 2 == 0 ? -2.5f : 2.5f), 0f, -i * 4f);
            var pad = new SceneObject("Grid mark", start);
            pad.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
            var pr = pad.AddComponent<MeshRenderer>();
            pr.Mesh = MeshBuilder.Plane(2.2f, 3.4f, 1, 1, new Color(0.95f, 0.95f, 0.95f, 1f));
            pr.Material = new Material(new Color(1f, 1f, 1f, 0.6f), "grid") { Transparent = true };
            pr.CastShadows = false;
        }

        for (int i = 0; i < 24; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            float r = 20f + (float)rng.NextDouble() * 60f;
            var rock = new SceneObject("Rock" + i);
            float s = 0.6f + (float)rng.NextDouble() * 1.8f;
            rock.Transform.Position = new Vector3(MathF.Cos(a) * r, s * 0.35f, MathF.Sin(a) * r + 25f);
            rock.Transform.LocalScale = new Vector3(s, s * 0.7f, s * 1.2f);
            var rr = rock.AddComponent<MeshRenderer>();
            rr.Mesh = MeshBuilder.Sphere(0.6f, 10, 7, Color.FromHex("#7D756B"));
            rr.Material = new Material(Color.White, "rock");
        }

        new SceneObject("PauseManager").AddComponent<PauseManager>();

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 4.5f, -20f);
        cam.Transform.EulerAngles = new Vector3(12f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 400f;
        cam.AddComponent<AudioListener>();
        cam.AddComponent<MoveCamera>();
    }
}
