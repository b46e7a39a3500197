/*
 * Builds a complete driving scene in code and puts the player's truck into it. Build is the entry
 * point: it sets the sky, fog and light, calls a private helper for each group of objects, and
 * spawns the truck once the start marker, camera and game manager exist. The relief comes from one
 * pure function, Height, which Ground samples for the collider and also hands to the mesh builder,
 * so a change of shape there reaches both physics and picture. The field's surface lies at y = 0,
 * and the other heights are chosen against that.
 */
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Util;
using Truckline.Game.Vehicle;

namespace Truckline.Content.TestTrack;

/// <summary>
/// The truck test ground: a flat field with ramps of 10, 20 and 30 degrees, a bumpy stretch,
/// a kicker jump, a wall, a respawn pad and a few coins. The player's truck starts on
/// "Start_Position_01" and drives at once, without a countdown.
/// </summary>
public static class TestTrackScene
{
    /// <summary>Where each ramp lane runs (its centre x); all start at <see cref="RampStartZ"/>.</summary>
    public static readonly (float x, float degrees)[] Ramps = [(4f, 10f), (7f, 20f), (10f, 30f)];
    public const float RampStartZ = 4f;
    public const float RampHeight = 0.45f;
    public const float RampWidth = 2.2f;
    public const float PlateauLength = 2f;
    public const float JumpZ = 19f;
    public static readonly Vector3 StartPosition = Vector3.Zero;
    public static readonly Vector3 WallCenter = new(-4f, 0.15f, 6f);
    public static readonly Vector3 RespawnZoneCenter = new(-8f, 0.3f, 3f);
    public static readonly Vector3[] CoinPositions = [new(0f, 0.08f, 3f), new(0f, 0.08f, 4f), new(0f, 0.08f, 5f), new(-1.5f, 0.08f, 8f)];

    private static readonly Color Grass = Color.FromHex("#6E9444");
    private static readonly Color Dirt = Color.FromHex("#A9844F");
    private static readonly Color Rock = Color.FromHex("#8C8276");

    public static void Build(World world)
    {
        RenderSettings.SkyZenithColor = Color.FromHex("#3E7FD6");
        RenderSettings.SkyHorizonColor = Color.FromHex("#CFE0EE");
        RenderSettings.SkyGroundColor = Color.FromHex("#5D6B3A");
        RenderSettings.AmbientColor = new Color(0.45f, 0.46f, 0.5f);
        RenderSettings.Fog = true;
        // Same colour as the sky's horizon, so distant ground fades into the sky instead of ending
        // at a visible edge.
        RenderSettings.FogColor = Color.FromHex("#CFE0EE");
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 12f;
        // Matches the camera's far clip plane in ChaseCamera: geometry is fully fogged by the
        // distance at which it is cut off. Change the two together.
        RenderSettings.FogEnd = 30f;

        var sun = new SceneObject(world, "Sun", null);
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        RenderSettings.Sun = light;

        Ground(world);
        Wall(world);
        RespawnZone(world);
        Coins(world);

        var start = new SceneObject(world, ObjectNames.StartPosition(1), null);
        start.Transform.Position = StartPosition;
        new SceneObject(world, ObjectNames.PauseManager, null).AddComponent<PauseManager>();

        var camera = ChaseCamera(world);
        var gmObject = new SceneObject(world, ObjectNames.GameManager, null);
        var gm = gmObject.AddComponent<Game_Manager>();
        gm.b_UseCountdown = false;
        gm.cam_P1 = camera;

        // Without a GameController, as when the scene is started on its own, truck 1 is used.
        int carNumber = GameController.instance?.currentCar ?? 1;
        var car = gm.SpawnPlayer(TruckTemplates.Truck(carNumber), carNumber);
        // With no truck the scene itself stays built; only the wheel fitting and the camera reset
        // are skipped.
        if (car == null) return;
        StandInWheels.Fit(car);
        camera.ResetCamera();
    }

    /// <summary>The ground height of the test track at (x, z).</summary>
    public static float Height(float x, float z)
    {
        // Features combine by maximum, not by sum, so overlapping ones take the higher surface and
        // untouched ground stays 0. The bumps below swing between 0 and 0.035 with a period of
        // 1.2, which gives five whole bumps from z = 10 to 16 and a height of 0 at both ends.
        float h = 0f;
        foreach (var (cx, degrees) in Ramps)
        {
            // Full height up to 0.85 from the lane's centre, half at 1.1, nothing from 1.35. Lanes
            // 3 apart therefore keep a flat strip of 0.3 between them.
            float across = 1f - Smooth(RampWidth / 2f - 0.25f, RampWidth / 2f + 0.25f, MathF.Abs(x - cx));
            if (across <= 0f) continue;
            // Rounding the ends makes the straight middle steeper by 1 / (1 - RoundOff), so the
            // run is lengthened by the same factor to keep the stated angle there. All ramps reach
            // the same height: 10 degrees needs a run of about 2.9, 30 degrees about 0.89.
            float run = RampHeight / ((1f - RoundOff) * MathF.Tan(degrees * Quat.Deg2Rad));
            float up = Rounded((z - RampStartZ) / run);
            // The same profile measured back from the far end; the smaller of the two wins. For 10
            // degrees the climb ends near z = 6.9, the plateau near 8.9 and the descent near 11.8.
            float down = Rounded((RampStartZ + 2f * run + PlateauLength - z) / run);
            h = MathF.Max(h, RampHeight * MathF.Min(up, down) * across);
        }
        // A bumpy stretch on the centre lane.
        if (MathF.Abs(x) < 1.6f && z > 10f && z < 16f)
            h = MathF.Max(h, 0.035f * (1f - MathF.Cos((z - 10f) / 1.2f * MathF.Tau)) * 0.5f * (1f - Smooth(1.2f, 1.6f, MathF.Abs(x))));
        // A kicker: 15 degrees up to a lip, then a sheer drop.
        if (MathF.Abs(x) < 1.6f)
        {
            float kick = 0.22f;
            float run = kick / ((1f - RoundOff) * MathF.Tan(15f * Quat.Deg2Rad));
            // The run is about 0.93, so the climb starts near z = 18.07. Past JumpZ the term no
            // longer applies, which makes the drop.
            if (z > JumpZ - run && z <= JumpZ) h = MathF.Max(h, kick * Rounded((z - (JumpZ - run)) / run) * (1f - Smooth(1.2f, 1.6f, MathF.Abs(x))));
        }
        return h;
    }

    /// <summary>
    /// Share of the run spent on each rounded end. It must stay above 0, as Rounded divides by it,
    /// and at most 0.5, or foot and crest would overlap.
    /// </summary>
    private const float RoundOff = 0.12f;

    // A ramp profile 0..1 with its foot and crest rounded, so that the truck's nose does not dig in.
    private static float Rounded(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float r = RoundOff;
        // Parabola, line, parabola, meeting in both value and slope: at t = 0.12 the foot gives
        // 0.0144 / 0.24 = 0.06, and the line gives 0.12 - 0.06.
        float raw = t < r ? t * t / (2f * r)
            : t > 1f - r ? 1f - r - (1f - t) * (1f - t) / (2f * r)
            : t - r / 2f;
        // The raw curve tops out at 1 - r, so this brings the crest to exactly 1.
        return raw / (1f - r);
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b, flat at both ends; a and b must differ.
    /// </summary>
    private static float Smooth(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static void Ground(World world)
    {
        var ground = new SceneObject(world, "Ground", null) { Layer = Layers.Ground };
        var mr = ground.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Plane(80f, 80f, 16, 16, Grass);
        mr.Material = new Material(Color.White, "grass");
        var floor = new SceneObject(world, "Ground collider", ground) { Layer = Layers.Ground };
        // Half the box's thickness down, so its top face is level with the visible plane.
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);

        const float cell = 0.3f;
        // This rectangle must enclose all that Height raises; a ramp moved outside it would get
        // neither collider nor mesh.
        var min = new Vector2(-2f, 2f);
        var max = new Vector2(12f, 24f);
        // Truncates to 46 by 73 cells, so the collider ends at x = 11.8 and z = 23.9, still beyond
        // the last ramp's edge at 11.35. Samples sit on cell corners, hence one more each way.
        int nx = (int)((max.X - min.X) / cell), nz = (int)((max.Y - min.Y) / cell);
        var heights = new float[nx + 1, nz + 1];
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= nz; j++)
                heights[i, j] = Height(min.X + i * cell, min.Y + j * cell);
        var features = new SceneObject(world, "Ramps", null) { Layer = Layers.Ground };
        // Lifted slightly so its flat parts do not flicker against the ground plane; the markers
        // lie higher still, at 0.005.
        features.Transform.Position = new Vector3(0f, 0.002f, 0f);
        features.AddComponent<TerrainCollider>().SetHeights(heights, cell, new Vector3(min.X, 0f, min.Y));
        var fr = features.AddComponent<MeshRenderer>();
        // Slopes up to about 14 degrees are dirt, or grass where nearly at ground level. Steeper
        // ones blend towards rock: about 12 % at 20 degrees, 42 % at 30.
        fr.Mesh = MeshBuilder.Terrain(min, max, nx, nz, Height, (p, n) => n.Y > 0.97f ? (p.Y > 0.01f ? Dirt : Grass) : Color.Lerp(Dirt, Rock, (0.97f - n.Y) * 4f));
        fr.Material = new Material(Color.White, "ramps");

        for (int k = 0; k < Ramps.Length; k++)
            Marker(world, $"Ramp {Ramps[k].degrees:0} marker", new Vector3(Ramps[k].x, 0.005f, RampStartZ - 0.6f), k switch { 0 => Color.FromHex("#3FB950"), 1 => Color.FromHex("#E3B341"), _ => Color.FromHex("#F85149") });
    }

    private static void Marker(World world, string name, Vector3 at, Color color)
    {
        var o = new SceneObject(world, name, null);
        o.Transform.Position = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Plane(RampWidth, 0.3f, 1, 1, color);
        mr.Material = new Material(Color.White, "marker");
        mr.CastShadows = false;
    }

    private static void Wall(World world)
    {
        var wall = new SceneObject(world, "Wall", null) { Tag = Tags.Wall };
        wall.Transform.Position = WallCenter;
        // Collider and mesh share this size; WallCenter's y is half the height, so the wall stands
        // on the ground.
        var size = new Vector3(0.3f, 0.3f, 6f);
        wall.AddComponent<BoxCollider>().Size = size;
        var mr = wall.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Box(size, Color.FromHex("#9A9186"));
        mr.Material = new Material(Color.White, "wall");
    }

    private static void RespawnZone(World world)
    {
        var zone = new SceneObject(world, "RespawnZone", null) { Tag = Tags.RespawnZone, Layer = Layers.IgnoreRaycast };
        zone.Transform.Position = RespawnZoneCenter;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 0.6f, 2f);
        box.IsTrigger = true;
        var pad = new SceneObject(world, "RespawnZone pad", zone);
        // Puts the pad at y = 0.005, just above the ground, since the zone's centre is at 0.3.
        pad.Transform.LocalPosition = new Vector3(0f, -0.295f, 0f);
        var mr = pad.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Plane(2f, 2f, 1, 1, Color.FromHex("#3A8FE8"));
        mr.Material = new Material(new Color(1f, 1f, 1f, 0.7f), "respawn pad") { Transparent = true };
        mr.CastShadows = false;
    }

    private static void Coins(World world)
    {
        var coinMesh = MeshBuilder.Cylinder(0.045f, 0.012f, 16, Color.FromHex("#F5C542"));
        var coinMaterial = new Material(Color.White, "coin") { Emission = Color.FromHex("#5A4310"), Specular = 0.6f };
        for (int i = 0; i < CoinPositions.Length; i++)
        {
            var o = new SceneObject(world, "Coin" + (i + 1), null) { Layer = Layers.IgnoreRaycast };
            o.Transform.Position = CoinPositions[i];
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.12f, 0.12f, 0.12f);
            box.IsTrigger = true;
            var coin = o.AddComponent<Coin>();
            // The model turns and bobs; the trigger stays where the coin is counted.
            var model = new SceneObject(world, "Coin model", o);
            Levels.CoinMotion.Add(model, i);
            var visual = new SceneObject(world, "Coin face", model);
            // The fixed quarter turn sits on its own child, so it stays separate from the motion
            // applied to the model.
            visual.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            var mr = visual.AddComponent<MeshRenderer>();
            mr.Mesh = coinMesh;
            mr.Material = coinMaterial;
            coin.particles = Levels.CoinSparkle.Create(world, CoinPositions[i], null);
        }
    }

    private static Cam_Follow ChaseCamera(World world)
    {
        var o = new SceneObject(world, ObjectNames.MainCamera, null) { Tag = Camera.MainCameraTag, Layer = Layers.IgnoreRaycast };
        o.Transform.Position = new Vector3(0f, 0.6f, -1.2f);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.03f;
        cam.FarClipPlane = 30f;
        o.AddComponent<AudioListener>();
        o.AddComponent<PostEffects>();
        var body = o.AddComponent<Rigidbody>();
        // Moved by script rather than by forces; with the trigger sphere, the camera does not push
        // the truck.
        body.IsKinematic = true;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.08f;
        sphere.IsTrigger = true;
        var follow = o.AddComponent<Cam_Follow>();
        follow.distance = 1.1f;
        follow.height = 0.42f;
        follow.rotationDamping = 3f;
        follow.heightDamping = 3f;
        return follow;
    }
}
