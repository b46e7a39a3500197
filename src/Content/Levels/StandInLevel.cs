using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Content.Sounds.Effects;
using Truckline.Content.Trucks;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Garage;
using Truckline.Game.Opponents;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Levels;

/// <summary>
/// A flat test ground standing in for a level until its track is built: the start grid, a
/// stadium-shaped path at the trucks' scale, the finish line, the aim points, the opponents'
/// trigger volumes, the pause coordinator and the race.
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

    /// <summary>Half the length of each straight, the radius of both bends and the spacing of the waypoints.</summary>
    public const float StraightHalf = 12f;
    public const float BendRadius = 7f;
    public const float WaypointSpacing = 2.5f;
    public const float LineWidth = 5f;

    /// <summary>The circuit starts this far before the line, so that a lap is counted before the truck reaches it.</summary>
    public const float PathLead = 1.5f;

    /// <summary>Where start slot <paramref name="index"/> (0 to 3) stands: a staggered grid behind the line, facing north.</summary>
    public static Vector3 GridSpot(int index) => new(index % 2 == 0 ? -0.35f : 0.35f, 0f, -0.8f - 0.7f * index);

    /// <summary>Points every <paramref name="spacing"/> along the stadium, starting <see cref="PathLead"/> before the line.</summary>
    public static List<Vector3> Stadium(float spacing)
    {
        float straight = 2f * StraightHalf, bend = MathF.PI * BendRadius;
        float length = 2f * (straight + bend);
        int n = (int)MathF.Round(length / spacing);
        var points = new List<Vector3>(n);
        for (int i = 0; i < n; i++) points.Add(StadiumPoint(((i * length / n) - PathLead + length) % length));
        return points;
    }

    // Distance 0 is the line; the start straight first, then the north bend, the back straight and the south bend.
    private static Vector3 StadiumPoint(float s)
    {
        float straight = 2f * StraightHalf, bend = MathF.PI * BendRadius;
        if (s < StraightHalf) return new Vector3(0f, 0f, s);
        s -= StraightHalf;
        if (s < bend)
        {
            float a = s / BendRadius;
            return new Vector3(BendRadius - BendRadius * MathF.Cos(a), 0f, StraightHalf + BendRadius * MathF.Sin(a));
        }
        s -= bend;
        if (s < straight) return new Vector3(2f * BendRadius, 0f, StraightHalf - s);
        s -= straight;
        if (s < bend)
        {
            float a = s / BendRadius;
            return new Vector3(BendRadius + BendRadius * MathF.Cos(a), 0f, -StraightHalf - BendRadius * MathF.Sin(a));
        }
        s -= bend;
        return new Vector3(0f, 0f, -StraightHalf + s);
    }

    private static void AiTrigger(string name, Vector3 at, float yaw, float[] targets, int[] rates)
    {
        var o = new SceneObject(name) { Tag = Tags.TriggerAI, Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(LineWidth, 1.4f, 0.6f);
        box.IsTrigger = true;
        var ai = o.AddComponent<TriggersAI>();
        ai.l_allowRandomValue.AddRange([true, true, true, true]);
        ai.l_targetsValues.AddRange(targets);
        ai.successRate_BestTargetPos.AddRange(rates);
    }

    /// <summary>
    /// Completes a level scene with its race: the countdown with its texts and clips, the difficulty
    /// table, the lap counter on the line, the opponents' trigger volumes, the truck templates and the
    /// chase camera, all on the objects the level placed ("Game_Manager", "StartLine_lapCounter",
    /// the "TriggerAI" volumes, "Main Camera").
    /// </summary>
    public static void FitRace(World world, int level)
    {
        world.MakeCurrent();
        var line = SceneObject.Find(ObjectNames.LapCounter);
        if (line != null && line.GetComponent<LapCounter>() == null) line.AddComponent<LapCounter>();

        foreach (var o in SceneObject.FindGameObjectsWithTag(Tags.TriggerAI))
        {
            if (o.GetComponent<TriggersAI>() != null) continue;
            var ai = o.AddComponent<TriggersAI>();
            if (o.GetComponent<AiTriggerLines>() is not { } lines) continue;
            ai.l_allowRandomValue.AddRange(lines.l_allowRandomValue);
            ai.l_targetsValues.AddRange(lines.l_targetsValues);
            ai.successRate_BestTargetPos.AddRange(lines.successRate_BestTargetPos);
        }

        var gmObject = SceneObject.Find(ObjectNames.GameManager) ?? new SceneObject(world, ObjectNames.GameManager, null);
        var audio = gmObject.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0f;
        // The beeps are mastered loud; over four engines and the music they need less to be heard.
        audio.Volume = 0.5f;
        audio.OutputAudioMixerGroup = world.GetSystem<AudioSystem>().Mixer.FindMatchingGroups("SFX").FirstOrDefault();
        var countdown = gmObject.AddComponent<Countdown>();
        countdown.list_Txt = ["3", "2", "1", "GO"];
        var beep = GameSounds.CountdownBeep();
        countdown.list_Audio = [beep, beep, beep, GameSounds.CountdownGo()];
        countdown._audio = audio;
        gmObject.AddComponent<DifficultyManager>().Fill(level, Levels);

        var camera = ChaseCamera(world);
        var gm = gmObject.AddComponent<Game_Manager>();
        gm.countdown = countdown;
        gm.cam_P1 = camera;
        var cars = new ItemCar();
        for (int n = 1; n <= TruckTemplates.Count; n++) cars.Cars.Add(TruckTemplates.Truck(n));
        gm.inventoryItemCar = new InventoryCar { inventoryItem = { cars } };
        gm.carSpawned = StandInWheels.Fit;
    }

    // The level's own camera becomes the chase camera: it trails the player's truck instead of swaying.
    private static Cam_Follow ChaseCamera(World world)
    {
        var o = SceneObject.Find(ObjectNames.MainCamera);
        if (o == null)
        {
            o = new SceneObject(world, ObjectNames.MainCamera, null) { Tag = Camera.MainCameraTag };
            o.AddComponent<AudioListener>();
        }
        if (o.GetComponent<MoveCamera>() is { } sway) SceneObject.Destroy(sway);
        o.Layer = Layers.IgnoreRaycast;
        var cam = o.GetComponent<Camera>() ?? o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.03f;
        if (o.GetComponent<PostEffects>() == null) o.AddComponent<PostEffects>();
        if (o.GetComponent<Rigidbody>() == null) o.AddComponent<Rigidbody>().IsKinematic = true;
        if (o.GetComponent<SphereCollider>() == null)
        {
            var sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = 0.08f;
            sphere.IsTrigger = true;
        }
        var follow = o.GetComponent<Cam_Follow>() ?? o.AddComponent<Cam_Follow>();
        follow.distance = 1.1f;
        follow.height = 0.42f;
        follow.rotationDamping = 3f;
        follow.heightDamping = 3f;
        return follow;
    }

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

        // A stadium at the trucks' scale: the start straight runs north along x = 0, both bends turn right.
        var path = new SceneObject(ObjectNames.TrackPath);
        var waypoints = Stadium(WaypointSpacing);
        for (int i = 0; i < waypoints.Count; i++)
        {
            var wp = new SceneObject("Waypoint" + i, path);
            wp.Transform.Position = waypoints[i];
        }

        var line = new SceneObject(ObjectNames.LapCounter) { Layer = Layers.IgnoreRaycast };
        line.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = line.AddComponent<BoxCollider>();
        box.Size = new Vector3(LineWidth, 2f, 0.5f);
        box.IsTrigger = true;
        var stripe = new SceneObject("Finish stripe", line);
        stripe.Transform.LocalPosition = new Vector3(0f, -0.99f, 0f);
        var sr = stripe.AddComponent<MeshRenderer>();
        sr.Mesh = MeshBuilder.Plane(LineWidth, 0.3f, 1, 1, Color.White);
        sr.Material = new Material(Color.White, "stripe");
        sr.CastShadows = false;

        for (int i = 0; i < 4; i++)
        {
            var start = new SceneObject(ObjectNames.StartPosition(i + 1));
            start.Transform.Position = GridSpot(i);
            var pad = new SceneObject("Grid mark", start);
            pad.Transform.LocalPosition = new Vector3(0f, 0.005f, 0f);
            var pr = pad.AddComponent<MeshRenderer>();
            pr.Mesh = MeshBuilder.Plane(0.36f, 0.56f, 1, 1, new Color(0.95f, 0.95f, 0.95f, 1f));
            pr.Material = new Material(new Color(1f, 1f, 1f, 0.6f), "grid") { Transparent = true };
            pr.CastShadows = false;

            var target = new SceneObject(ObjectNames.Target(i + 1));
            target.Transform.Position = GridSpot(i) + new Vector3(0f, 0f, CarPathFollow.LookAhead);
            new SceneObject(ObjectNames.TargetPart2(i + 1), target);
        }

        // At the entry of each bend the opponents take their own line toward the inside, and let go of it on the way out.
        AiTrigger("TriggerAI_Bend1", new Vector3(0f, 0.5f, StraightHalf - 1f), 0f, [0f, 0.3f, 0.15f, 0.45f], [100, 70, 85, 55]);
        AiTrigger("TriggerAI_Exit1", new Vector3(2f * BendRadius, 0.5f, StraightHalf - 2f), 180f, [0f, 0f, 0f, 0f], [100, 100, 100, 100]);
        AiTrigger("TriggerAI_Bend2", new Vector3(2f * BendRadius, 0.5f, -StraightHalf + 1f), 180f, [0f, 0.3f, 0.15f, 0.45f], [100, 70, 85, 55]);
        AiTrigger("TriggerAI_Exit2", new Vector3(0f, 0.5f, -StraightHalf + 2f), 0f, [0f, 0f, 0f, 0f], [100, 100, 100, 100]);

        for (int i = 0; i < 24; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            float r = 24f + (float)rng.NextDouble() * 50f;
            var rock = new SceneObject("Rock" + i);
            float s = 0.6f + (float)rng.NextDouble() * 1.8f;
            rock.Transform.Position = new Vector3(BendRadius + MathF.Cos(a) * r, s * 0.35f, MathF.Sin(a) * r * 1.2f);
            rock.Transform.LocalScale = new Vector3(s, s * 0.7f, s * 1.2f);
            var rr = rock.AddComponent<MeshRenderer>();
            rr.Mesh = MeshBuilder.Sphere(0.6f, 10, 7, Color.FromHex("#7D756B"));
            rr.Material = new Material(Color.White, "rock");
        }

        new SceneObject(ObjectNames.PauseManager).AddComponent<PauseManager>();
        new SceneObject(ObjectNames.GameManager);
        FitRace(world, level);
    }
}
