/*
 * Builds the garage scenery shown behind the menus out of tinted boxes and cylinders. Build sets
 * the global sky, ambient light and fog, adds the sun, then calls one method for each part of the
 * room; most of these gather pieces in a list that Add merges into a single mesh. The turning deck
 * is separate: Turntable returns it as an object of its own, standing on the fixed base that
 * Plinths makes around Stand. Positions are world units with the floor at y = 0, and the front, at
 * low z, has no wall.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Game.Util;

namespace Truckline.Content.Menu;

/// <summary>
/// The garage interior behind every menu: a concrete floor with painted bays, dark walls with
/// warm strip lights, shelves, tyre stacks, a tool corner, and five lit plinths in a row where
/// the trucks stand. The camera poses of the menus look into it from the open front.
/// </summary>
internal static class Showroom
{
    /// <summary>The centre of the turntable's top, where the truck on show stands.</summary>
    public static readonly Vector3 Stand = new(7.6f, PlinthTop, 7.2f);

    /// <summary>The way the trucks face when the turntable is at rest: towards the camera, a little turned.</summary>
    public const float CarYaw = 200f;
    /// <summary>
    /// The height at which a truck's wheels should rest. The deck's highest disc ends at 0.112 +
    /// 0.025 = 0.137, just under it, so a change here needs the discs in Turntable moved too.
    /// </summary>
    public const float PlinthTop = 0.14f;
    /// <summary>
    /// The base and its glowing rim are sized from this, at 1.44 and 1.47, so they stay wider than
    /// the deck.
    /// </summary>
    public const float TurntableRadius = 1.3f;

    /// <summary>Degrees a second: slow enough to read the truck, quick enough to show every side in a minute.</summary>
    public const float TurnSpeed = 7f;

    /// <summary>
    /// The floor is 18.5 by 14 units. Floor and walls follow these limits, but many props, the
    /// floor markings and the columns along x use fixed coordinates and would not move with them.
    /// </summary>
    private const float FloorMinX = -3.5f, FloorMaxX = 15f, FloorMinZ = -3f, FloorMaxZ = 11f, WallHeight = 5.5f;

    private static readonly Color Concrete = Color.FromHex("#8A8D91");
    private static readonly Color Wall = Color.FromHex("#3A3F47");
    private static readonly Color WallLow = Color.FromHex("#5B4636");
    private static readonly Color Steel = Color.FromHex("#6F7782");
    private static readonly Color DarkSteel = Color.FromHex("#2B3038");
    private static readonly Color Rubber = Color.FromHex("#1C1D20");
    private static readonly Color Rim = Color.FromHex("#B8BDC4");
    private static readonly Color Safety = Color.FromHex("#C8952A");
    private static readonly Color Orange = Color.FromHex("#FF8A1F");
    private static readonly Color ToolRed = Color.FromHex("#B8322A");
    private static readonly Color Wood = Color.FromHex("#9C6B3F");
    private static readonly Color Warm = new(1f, 0.93f, 0.8f);
    private static readonly Color DrumBlue = Color.FromHex("#2F5D9A");

    /// <summary>
    /// Each call adds another Sun and another Showroom and keeps no reference to them, so call it
    /// once for a scene. It does not make the deck; that takes a call to Turntable.
    /// </summary>
    public static void Build()
    {
        RenderSettings.SkyZenithColor = Color.FromHex("#14161A");
        RenderSettings.SkyHorizonColor = Color.FromHex("#2A2622");
        RenderSettings.SkyGroundColor = Color.FromHex("#1A1816");
        RenderSettings.AmbientColor = new Color(0.46f, 0.4f, 0.34f);
        RenderSettings.FogColor = Color.FromHex("#2A2622");
        RenderSettings.FogMode = FogMode.Linear;
        // Fog starts 18 units from the camera and is complete at 60. The room's floor is about 23
        // units corner to corner, so from inside it only the farthest parts are tinted slightly.
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 60f;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(58f, 24f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.88f, 0.72f);
        light.Intensity = 0.95f;
        light.ShadowStrength = 0.6f;
        RenderSettings.Sun = light;

        var root = new SceneObject("Showroom");
        Floor(root);
        Walls(root);
        Plinths(root);
        Props(root);
        Lamps(root);
    }

    private static void Floor(SceneObject root)
    {
        var floor = new SceneObject("Floor", root);
        floor.Transform.Position = new Vector3((FloorMinX + FloorMaxX) / 2f, 0f, (FloorMinZ + FloorMaxZ) / 2f);
        var mr = floor.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Plane(FloorMaxX - FloorMinX, FloorMaxZ - FloorMinZ, 8, 8);
        // Dividing the floor's size by 2 gives 9.25 by 7 repeats, so a slab stays 2 units square
        // when the floor limits change.
        mr.Material = new Material(Color.White, "concrete")
        {
            Texture = ConcreteTiles(),
            TextureScale = new Vector2((FloorMaxX - FloorMinX) / 2f, (FloorMaxZ - FloorMinZ) / 2f),
            Specular = 0.25f,
        };
        mr.CastShadows = false;

        var parts = new List<CombineInstance>();
        // A painted bay around the row of trucks and a walkway line in front of it.
        float bayMinX = 1.2f, bayMaxX = 14f, bayMinZ = 5.6f, bayMaxZ = 8.9f;
        // The paint is a box 0.01 high centred at 0.005: its underside lies on the floor and its
        // top stands clear, which keeps the two surfaces from flickering through each other.
        parts.Add(Box(new Vector3(bayMaxX - bayMinX, 0.01f, 0.08f), new Vector3((bayMinX + bayMaxX) / 2f, 0.005f, bayMinZ), Safety));
        parts.Add(Box(new Vector3(bayMaxX - bayMinX, 0.01f, 0.08f), new Vector3((bayMinX + bayMaxX) / 2f, 0.005f, bayMaxZ), Safety));
        for (int i = 0; i <= 5; i++)
        {
            float x = bayMinX + i * (bayMaxX - bayMinX) / 5f + (i == 0 ? 0.04f : i == 5 ? -0.04f : 0f);
            parts.Add(Box(new Vector3(0.08f, 0.01f, bayMaxZ - bayMinZ), new Vector3(x, 0.005f, (bayMinZ + bayMaxZ) / 2f), Safety));
        }
        for (int i = 0; i < 9; i++)
            parts.Add(Box(new Vector3(0.7f, 0.01f, 0.14f), new Vector3(-1.4f + i * 1.55f, 0.005f, 3.9f), new Color(0.7f, 0.7f, 0.68f)));
        Add(root, "Floor Markings", parts, castShadows: false);
    }

    private static void Walls(SceneObject root)
    {
        float w = FloorMaxX - FloorMinX, d = FloorMaxZ - FloorMinZ;
        float cx = (FloorMinX + FloorMaxX) / 2f, cz = (FloorMinZ + FloorMaxZ) / 2f;
        // Walls 0.3 thick are centred on the floor's edge, so their inner face is 0.15 inside it.
        // The lower band, centred at 0.17 and 0.05 thick, sinks 0.005 into the wall and stands
        // 0.045 out from it.
        var parts = new List<CombineInstance>
        {
            Box(new Vector3(w, WallHeight, 0.3f), new Vector3(cx, WallHeight / 2f, FloorMaxZ), Wall),
            Box(new Vector3(0.3f, WallHeight, d), new Vector3(FloorMinX, WallHeight / 2f, cz), Wall),
            Box(new Vector3(0.3f, WallHeight, d), new Vector3(FloorMaxX, WallHeight / 2f, cz), Wall),
            // Wainscot and skirting: a warm band along the lower walls.
            Box(new Vector3(w, 1.1f, 0.05f), new Vector3(cx, 0.55f, FloorMaxZ - 0.17f), WallLow),
            Box(new Vector3(0.05f, 1.1f, d), new Vector3(FloorMinX + 0.17f, 0.55f, cz), WallLow),
            Box(new Vector3(0.05f, 1.1f, d), new Vector3(FloorMaxX - 0.17f, 0.55f, cz), WallLow),
            Box(new Vector3(w, 0.06f, 0.07f), new Vector3(cx, 1.12f, FloorMaxZ - 0.18f), DarkSteel),
        };
        // Steel columns break up the long back wall into bays, one behind each truck.
        for (int i = 0; i <= 5; i++)
        {
            // Columns stand at 1.6, 4, 6.4, 8.8, 11.2 and 13.6. The strip lights in Lamps start at
            // 2.8 with the same step of 2.4, which puts each midway between two columns, so change
            // both together.
            float x = 1.6f + i * 2.4f;
            parts.Add(Box(new Vector3(0.35f, WallHeight, 0.35f), new Vector3(x, WallHeight / 2f, FloorMaxZ - 0.3f), DarkSteel));
        }
        for (int i = 0; i < 4; i++)
            parts.Add(Box(new Vector3(0.35f, WallHeight, 0.35f), new Vector3(FloorMinX + 0.3f, WallHeight / 2f, -1f + i * 3.2f), DarkSteel));
        // A big roller door on the left of the back wall.
        parts.Add(Box(new Vector3(3.4f, 3.6f, 0.06f), new Vector3(-1.1f, 1.8f, FloorMaxZ - 0.18f), Color.FromHex("#56606C")));
        // Twelve ribs from y = 0.2 to 3.5 cover the 3.6-high door and stand 0.03 in front of it.
        for (int i = 0; i < 12; i++)
            parts.Add(Box(new Vector3(3.4f, 0.03f, 0.08f), new Vector3(-1.1f, 0.2f + i * 0.3f, FloorMaxZ - 0.2f), Color.FromHex("#454D57")));
        Add(root, "Walls", parts);

        // Checkered flag banner above the door: the one nod to racing on the walls.
        var banner = new SceneObject("Banner", root);
        // The banner has the door's width and x, and its lower edge, at 3.8, clears the door's top
        // at 3.6. It is an object of its own because it needs a texture, which Add does not give.
        banner.Transform.Position = new Vector3(-1.1f, 4.3f, FloorMaxZ - 0.2f);
        var br = banner.AddComponent<MeshRenderer>();
        br.Mesh = MeshBuilder.Box(new Vector3(3.4f, 1f, 0.04f));
        br.Material = new Material(Color.White, "checker") { Texture = Checker(), TextureScale = new Vector2(1f, 1f) };
    }

    /// <summary>
    /// The fixed base ring of the turntable; the turning deck that the trucks stand on is
    /// <see cref="Turntable"/>.
    /// </summary>
    private static void Plinths(SceneObject root)
    {
        // Stand carries the height of the deck's top, so it is dropped here and the parts are
        // measured up from the floor.
        var floorPos = new Vector3(Stand.X, 0f, Stand.Z);
        var parts = new List<CombineInstance>
        {
            Cylinder(TurntableRadius + 0.14f, 0.1f, floorPos + new Vector3(0f, 0.05f, 0f), DarkSteel, 48),
        };
        // This disc is 0.03 wider than the base and lies within its height, so only a thin orange
        // rim shows, from y = 0.025 to 0.055.
        var glow = new List<CombineInstance> { Cylinder(TurntableRadius + 0.17f, 0.03f, floorPos + new Vector3(0f, 0.04f, 0f), Orange, 48) };
        Add(root, "Plinth Base", parts);
        Add(root, "Plinth Lights", glow, glows: true, castShadows: false);
    }

    /// <summary>
    /// The turning deck: a steel disc with a tread-plate ring and four painted spokes, so that its
    /// slow turn reads even when the truck on it is seen head on. Whatever is parented to it turns along.
    /// </summary>
    public static SceneObject Turntable()
    {
        var deck = new SceneObject("Turntable");
        // The deck's origin is on the floor, not on its top, so something parented to it has to
        // sit at a local height of PlinthTop to stand on it.
        deck.Transform.Position = new Vector3(Stand.X, 0f, Stand.Z);
        deck.Transform.EulerAngles = new Vector3(0f, CarYaw, 0f);
        // Each disc is narrower than the one below and ends slightly higher, at 0.13, 0.1335 and
        // 0.137, so the lower ones show as rings and no two tops share a plane. The lowest starts
        // at 0.09, inside the base that ends at 0.1, which leaves no gap.
        var parts = new List<CombineInstance>
        {
            Cylinder(TurntableRadius, 0.04f, new Vector3(0f, 0.11f, 0f), Steel, 48),
            Cylinder(TurntableRadius - 0.12f, 0.045f, new Vector3(0f, 0.111f, 0f), DarkSteel, 48),
            Cylinder(TurntableRadius - 0.2f, 0.05f, new Vector3(0f, 0.112f, 0f), Steel, 48),
        };
        for (int i = 0; i < 4; i++)
        {
            var spoke = MeshBuilder.Box(new Vector3(0.08f, 0.012f, TurntableRadius - 0.25f));
            // System.Numerics applies the left matrix first: the spoke is moved out along z, then
            // swung round the deck's centre by a quarter turn for each i. The other order would
            // turn all four on the same spot. A spoke is 1.05 long and runs from 0.05 to 1.1, the
            // edge of the top disc.
            var at = Matrix4x4.CreateTranslation(0f, PlinthTop, (TurntableRadius - 0.25f) / 2f + 0.05f) * Matrix4x4.CreateRotationY(i * MathF.PI / 2f);
            parts.Add(new CombineInstance(spoke, at, i == 0 ? Orange : Safety));
        }
        var mr = deck.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Combine(parts.ToArray());
        mr.Material = new Material(Color.White, "Turntable") { Specular = 0.3f };
        // At 7 degrees a second a full turn takes about 51 seconds.
        deck.AddComponent<RotateObject>().axisSpeed = new Vector3(0f, TurnSpeed, 0f);
        return deck;
    }

    private static void Props(SceneObject root)
    {
        var parts = new List<CombineInstance>();
        // Shelving along the left wall, loaded with boxes and spare parts.
        for (int bay = 0; bay < 2; bay++)
        {
            // The bays start at z = 1.2 and 4.3. Their shelves are 2.9 long, which leaves 0.2
            // between them.
            float z0 = 1.2f + bay * 3.1f;
            float x = FloorMinX + 0.7f;
            foreach (float dz in new[] { 0f, 2.8f })
                foreach (float dx in new[] { -0.35f, 0.35f })
                    parts.Add(Box(new Vector3(0.06f, 2.6f, 0.06f), new Vector3(x + dx, 1.3f, z0 + dz), Orange));
            for (int level = 0; level < 4; level++)
                parts.Add(Box(new Vector3(0.8f, 0.05f, 2.9f), new Vector3(x, 0.2f + level * 0.75f, z0 + 1.4f), Wood));
            // A fixed seed for each bay gives the same boxes on every run, yet different ones in
            // the two bays. The layout depends on the order of the draws, so an added or removed
            // draw rearranges everything after it.
            var rng = new Random(17 + bay);
            for (int level = 0; level < 4; level++)
                for (float z = z0 + 0.25f; z < z0 + 2.6f;)
                {
                    // Boxes are 0.3 to 0.6 high, which fits the 0.7 of clear space between
                    // shelves. About one place in five stays empty, but z still moves on, so gaps
                    // appear. With s = 0.4 the box is 0.48 deep and the next place starts 0.6
                    // further along.
                    float s = 0.3f + (float)rng.NextDouble() * 0.3f;
                    if (rng.NextDouble() < 0.8)
                    {
                        var c = rng.Next(3) switch { 0 => Color.FromHex("#A47A4E"), 1 => Color.FromHex("#6C7F94"), _ => Color.FromHex("#C9A23C") };
                        // 0.225 is the top of the lowest shelf, its centre at 0.2 plus half its
                        // thickness; adding s / 2 makes the box rest on it.
                        parts.Add(Box(new Vector3(0.55f, s, s * 1.2f), new Vector3(x, 0.225f + level * 0.75f + s / 2f, z + s * 0.6f), c));
                    }
                    z += s * 1.2f + 0.12f;
                }
        }
        TyreStack(parts, new Vector3(0.4f, 0f, 9.9f), 5);
        TyreStack(parts, new Vector3(1.25f, 0f, 10.1f), 4);
        TyreStack(parts, new Vector3(0.8f, 0f, 9.2f), 3);
        TyreStack(parts, new Vector3(13.9f, 0f, 10f), 5);
        TyreStack(parts, new Vector3(13.2f, 0f, 4.2f), 4);
        TyreStack(parts, new Vector3(-2.2f, 0f, 8.8f), 4);

        // The tool corner on the right: a red tool chest, a workbench with a vice, oil drums.
        var chest = new Vector3(12.9f, 0f, 2.2f);
        parts.Add(Box(new Vector3(1.3f, 1.05f, 0.6f), chest + new Vector3(0f, 0.6f, 0f), ToolRed));
        // Drawer lines centred at -0.31 straddle the chest's front face at -0.3, the side turned
        // to the open front.
        for (int i = 0; i < 5; i++)
            parts.Add(Box(new Vector3(1.18f, 0.025f, 0.02f), chest + new Vector3(0f, 0.25f + i * 0.18f, -0.31f), DarkSteel));
        parts.Add(Box(new Vector3(1.3f, 0.05f, 0.62f), chest + new Vector3(0f, 1.15f, 0f), DarkSteel));
        foreach (float dx in new[] { -0.55f, 0.55f })
            parts.Add(Cylinder(0.05f, 0.08f, chest + new Vector3(dx, 0.04f, 0f), Rubber, 10));
        var bench = new Vector3(10.9f, 0f, 2.4f);
        // The bench top ends at 0.96. The three things on it are centred at that height plus half
        // their own, such as the vice at 0.96 + 0.09 = 1.05, so they need moving if the bench
        // does.
        parts.Add(Box(new Vector3(2.2f, 0.08f, 0.8f), bench + new Vector3(0f, 0.92f, 0f), Wood));
        foreach (float dx in new[] { -1f, 1f })
            foreach (float dz in new[] { -0.32f, 0.32f })
                parts.Add(Box(new Vector3(0.07f, 0.9f, 0.07f), bench + new Vector3(dx, 0.45f, dz), DarkSteel));
        parts.Add(Box(new Vector3(2.1f, 0.04f, 0.7f), bench + new Vector3(0f, 0.25f, 0f), DarkSteel));
        parts.Add(Box(new Vector3(0.25f, 0.18f, 0.2f), bench + new Vector3(-0.7f, 1.05f, 0f), Steel));
        parts.Add(Box(new Vector3(0.5f, 0.12f, 0.35f), bench + new Vector3(0.5f, 1.02f, 0.05f), ToolRed));
        parts.Add(Cylinder(0.12f, 0.26f, bench + new Vector3(0.05f, 1.09f, -0.1f), DrumBlue, 16));
        var drums = new Vector3(14.1f, 0f, 6.3f);
        parts.Add(Cylinder(0.3f, 0.9f, drums + new Vector3(0f, 0.45f, 0f), DrumBlue, 24));
        parts.Add(Cylinder(0.3f, 0.9f, drums + new Vector3(-0.1f, 0.45f, -0.66f), ToolRed, 24));
        parts.Add(Cylinder(0.3f, 0.9f, drums + new Vector3(0.05f, 0.45f, 0.68f), DrumBlue, 24));
        // Two hoops for each drum. The z offset also picks the matching x offset, and the exact
        // float comparison works because both sides are the same literals; moving a drum means
        // changing its numbers here as well.
        foreach (float dz in new[] { 0f, -0.66f, 0.68f })
            foreach (float y in new[] { 0.25f, 0.65f })
                parts.Add(Cylinder(0.31f, 0.03f, drums + new Vector3(dz == -0.66f ? -0.1f : dz == 0.68f ? 0.05f : 0f, y, dz), DarkSteel, 24));

        // Traffic cones at the front of the bay.
        foreach (var c in new[] { new Vector3(1.3f, 0f, 5.1f), new Vector3(13.6f, 0f, 5.3f), new Vector3(6.1f, 0f, 3.4f) })
        {
            parts.Add(Box(new Vector3(0.34f, 0.03f, 0.34f), c + new Vector3(0f, 0.015f, 0f), Orange));
            for (int i = 0; i < 6; i++)
            {
                // Six slices, each 0.08 high and 0.02 narrower than the last, go from a radius of
                // 0.13 to 0.03. The first starts at 0.03, on top of the foot plate, and slices 2
                // and 3 make the white band.
                float r = 0.13f - i * 0.02f;
                parts.Add(Cylinder(r, 0.08f, c + new Vector3(0f, 0.07f + i * 0.08f, 0f), i == 2 || i == 3 ? Color.White : Orange, 14));
            }
        }
        Add(root, "Props", parts);
    }

    private static void TyreStack(List<CombineInstance> parts, Vector3 at, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Tyres are 0.3 high and stacked every 0.32, so 0.02 stays open between them, and each
            // odd one is shifted by 0.03 to make the pile look less exact.
            var p = at + new Vector3((i % 2) * 0.03f, 0.17f + i * 0.32f, 0f);
            parts.Add(Cylinder(0.42f, 0.3f, p, Rubber, 28));
            // The rim and hub are narrower but each 0.01 taller than the part around them, so
            // their faces stand out by 0.005 instead of being hidden inside the tyre.
            parts.Add(Cylinder(0.24f, 0.31f, p, Rim, 20));
            parts.Add(Cylinder(0.12f, 0.32f, p, DarkSteel, 12));
        }
    }

    /// <summary>
    /// These are shapes only: no Light component is added here, and the tubes look lit because
    /// their material is unlit. The room's real light comes from the sun and the ambient colour set
    /// in Build.
    /// </summary>
    private static void Lamps(SceneObject root)
    {
        var fixtures = new List<CombineInstance>();
        var tubes = new List<CombineInstance>();
        foreach (var slot in new[] { Stand + new Vector3(-1.2f, 0f, 0f), Stand + new Vector3(1.2f, 0f, 0f) })
        {
            // A hanging lamp on either side of the stand, its shade centred at 4.3. The glowing
            // disc is centred on the shade's underside at 4.19, so half of its thickness shows
            // below.
            var top = new Vector3(slot.X, 4.3f, slot.Z - 0.4f);
            fixtures.Add(Box(new Vector3(0.02f, 1.2f, 0.02f), top + new Vector3(0f, 0.7f, 0f), DarkSteel));
            fixtures.Add(Cylinder(0.42f, 0.22f, top, DarkSteel, 24));
            tubes.Add(Cylinder(0.34f, 0.02f, top - new Vector3(0f, 0.11f, 0f), Warm, 24));
        }
        // Strip lights along the back and side walls.
        for (int i = 0; i < 5; i++)
            tubes.Add(Box(new Vector3(1.6f, 0.08f, 0.08f), new Vector3(2.8f + i * 2.4f, 3.7f, FloorMaxZ - 0.22f), Warm));
        for (int i = 0; i < 3; i++)
        {
            tubes.Add(Box(new Vector3(0.08f, 0.08f, 1.6f), new Vector3(FloorMinX + 0.22f, 3.4f, 0.5f + i * 3.3f), Warm));
            tubes.Add(Box(new Vector3(0.08f, 0.08f, 1.6f), new Vector3(FloorMaxX - 0.22f, 3.4f, 0.5f + i * 3.3f), Warm));
        }
        Add(root, "Lamp Fixtures", fixtures, castShadows: false);
        Add(root, "Lamp Tubes", tubes, glows: true, castShadows: false);
    }

    /// <summary>
    /// The position is the box's centre, so a piece that stands on the floor is given half its
    /// height as y. Cylinder works the same way.
    /// </summary>
    private static CombineInstance Box(Vector3 size, Vector3 at, Color tint) =>
        new(MeshBuilder.Box(size), Matrix4x4.CreateTranslation(at), tint);

    private static CombineInstance Cylinder(float radius, float height, Vector3 at, Color tint, int segments) =>
        new(MeshBuilder.Cylinder(radius, height, segments), Matrix4x4.CreateTranslation(at), tint);

    /// <summary>One static mesh for many parts; glowing parts ignore the light and show their own colour.</summary>
    private static void Add(SceneObject root, string name, List<CombineInstance> parts, bool glows = false, bool castShadows = true)
    {
        var o = new SceneObject(name, root);
        var mr = o.AddComponent<MeshRenderer>();
        // All parts share one white material, so their colours come from the tints merged into the
        // mesh. Unlit and shadow settings apply to the whole mesh, which is why glowing parts go
        // in a separate list and call.
        mr.Mesh = MeshBuilder.Combine(parts.ToArray());
        mr.Material = new Material(Color.White, name) { Unlit = glows, Specular = 0.15f };
        mr.CastShadows = castShadows;
    }

    /// <summary>Polished concrete slabs with dark joints and a little mottling.</summary>
    private static Texture ConcreteTiles()
    {
        const int n = 128;
        var t = new Texture("concrete", n, n) { Repeat = true };
        var rng = new Random(5);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Noise and a slow wave keep the shade between about 0.86 and 1 of Concrete.
                float v = 0.9f + (float)rng.NextDouble() * 0.06f + 0.04f * MathF.Sin(x * 0.11f) * MathF.Cos(y * 0.07f);
                // The joint is drawn on two edges only, since the repeated tile supplies the other
                // two. Two of 128 pixels on a 2-unit slab make a joint about 0.03 wide.
                if (x < 2 || y < 2) v = 0.62f;
                // Alpha is set back to 1 below, so that scaling the colour cannot affect it.
                var c = Concrete * v;
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, 1f));
            }
        return t;
    }

    private static Texture Checker()
    {
        // 136 by 40 matches the banner's 3.4 by 1, so the 17 by 5 cells come out square, 0.2 units
        // a side. A cell is light when its column and row add up to an even number: pixel (8, 0)
        // is in cell 1 + 0 and dark, (8, 8) in 1 + 1 and light.
        const int w = 136, h = 40, cell = 8;
        var t = new Texture("checker", w, h) { Smooth = false, Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.08f, 0.09f));
        return t;
    }
}
