/*
 * Turns a level definition into the objects of a playable scene. Build first samples the track
 * into a TrackLine and shapes a LevelTerrain around it, then hands both to a row of static steps
 * through one Context, which also collects the counts returned in BuiltLevel. Nearly everything is
 * placed by distance along the track and offset to its right, and takes its height from the
 * terrain surface. Walls and scenery are merged into larger meshes for drawing, while their
 * colliders stay separate objects. Random placement is seeded from the level, so the same
 * definition gives the same layout. The sky step writes to the global RenderSettings.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Trail;
using Truckline.Game.Util;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Levels;

/// <summary>
/// Builds a level scene from its definition: the ground and its collider, the road, water,
/// the circuit and every named object the race needs, barriers, respawn zones, the
/// opponents' trigger volumes, coins and scenery.
/// </summary>
public static class LevelBuilder
{
    public const string TrackPathName = ObjectNames.TrackPath;
    public const string FinishLineName = ObjectNames.LapCounter;
    public const string GameManagerName = ObjectNames.GameManager;
    public const string CoinName = "Coin";
    public const string WallTag = Tags.Wall;
    public const string RespawnZoneTag = Tags.RespawnZone;
    public const string TriggerAiTag = Tags.TriggerAI;

    /// <summary>How far ahead of its truck's progress the race's aim point runs.</summary>
    public const float TargetLead = 1.45f;

    /// <summary>
    /// Heights above the terrain surface. The road lies over the ground and painted marks lie 0.01
    /// over the road, which keeps the three layers from flickering through each other.
    /// </summary>
    private const float RoadLift = 0.015f;
    private const float MarkLift = 0.025f;

    public static string TargetName(int player) => ObjectNames.Target(player);
    public static string TargetPart2Name(int player) => ObjectNames.TargetPart2(player);
    public static string StartName(int slot) => ObjectNames.StartPosition(slot);

    public static BuiltLevel Build(World world, LevelDefinition level)
    {
        // The order matters: the terrain is shaped from the sampled line, and the steps below ask
        // both for positions. The counters are only complete once the last step has run, so the
        // result is put together at the end.
        var line = new TrackLine(level.Track);
        var terrain = new LevelTerrain(level, line);
        var b = new Context(world, level, line, terrain);

        Sky(b);
        int terrainTris = Ground(b);
        Road(b);
        Water(b);
        Path(b);
        FinishLine(b);
        Starts(b);
        Targets(b);
        Walls(b);
        RespawnZones(b);
        AiTriggers(b);
        Coins(b);
        Props(b);
        Trail(b);
        RaceObjects(b);

        return new BuiltLevel(level, line.Length, terrainTris, b.SceneryTriangles, b.CoinCount, b.AiCount, b.ZoneCount, b.WallCount, b.PropCount);
    }

    /// <summary>
    /// What the build steps share: the world, the level, its sampled line and terrain, and running
    /// totals. The steps add to the totals as they create things; MeshRoot stays null until the
    /// first scenery is drawn.
    /// </summary>
    private sealed class Context(World world, LevelDefinition level, TrackLine line, LevelTerrain terrain)
    {
        public readonly World World = world;
        public readonly LevelDefinition Level = level;
        public readonly TrackLine Line = line;
        public readonly LevelTerrain Terrain = terrain;
        public int SceneryTriangles, CoinCount, AiCount, ZoneCount, WallCount, PropCount;
        public SceneObject? MeshRoot;

        public SceneObject Object(string name, SceneObject? parent = null) => new(World, name, parent);

        public MeshRenderer Draw(SceneObject o, Mesh mesh, Material material, bool shadows = true)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.CastShadows = shadows;
            // Counts the near mesh only. Far and shadow meshes are attached to the renderer later
            // and stay out of the total, and the terrain's own mesh does not pass through here.
            SceneryTriangles += mesh.TriangleCount;
            return r;
        }

        /// <summary>
        /// Takes the width of a single sample without blending neighbours. Callers also pass
        /// distances before the start line, such as a trigger placed ahead of the first bend.
        /// </summary>
        public float HalfWidthAt(float s) => Line.HalfWidth[Line.Index(s)];

        public float YawAt(float s)
        {
            var d = Line.Circuit.GetRoutePoint(s).Direction;
            // Heading in degrees with 0 along +Z and 90 along +X: a direction of (1, 0, 0) gives
            // atan2(1, 0) = 90.
            return MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        }

        /// <summary>A point on the ground at a distance along the track and an offset to its right.</summary>
        public Vector3 Ground(float s, float offset)
        {
            // Points of the line are two-dimensional, so the Y of this vector is the world's Z.
            var p = Line.At(s, offset);
            return new Vector3(p.X, Terrain.Surface(p.X, p.Y), p.Y);
        }
    }

    private static void Sky(Context b)
    {
        var th = b.Level.Theme;
        RenderSettings.SkyZenithColor = th.SkyZenith;
        RenderSettings.SkyHorizonColor = th.SkyHorizon;
        RenderSettings.SkyGroundColor = th.SkyGround;
        RenderSettings.AmbientColor = th.Ambient;
        // Render settings are global and outlive the scene, so each value a level relies on is set
        // here again.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = th.Fog;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = th.FogStart;
        RenderSettings.FogEnd = th.FogEnd;
        var sun = b.Object("Sun");
        sun.Transform.EulerAngles = new Vector3(th.SunPitch, th.SunYaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = th.SunColor;
        light.Intensity = th.SunIntensity;
        RenderSettings.Sun = light;
    }

    /// <summary>
    /// Builds the drivable terrain, the plain surroundings beyond it and an invisible fence round
    /// the rim. Returns the terrain's triangle count, which BuiltLevel reports apart from the
    /// scenery.
    /// </summary>
    private static int Ground(Context b)
    {
        var t = b.Level.Terrain;
        var ground = b.Object("Ground");
        ground.Layer = Layers.Ground;
        var mesh = b.Terrain.BuildMesh();
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White, "ground") { DrawLast = true };
        // The ground receives shadows; as a caster it would fill the whole shadow map for little to see.
        r.CastShadows = false;
        // The collider takes the height grid itself instead of the mesh, so the cell size and
        // origin passed here must belong to that grid.
        ground.AddComponent<TerrainCollider>().SetHeights(b.Terrain.Heights, t.CellSize, b.Terrain.Origin);

        var far = b.Object("Surroundings");
        // Reaches a fifth past the end of the fog so that the outer edge is fully fogged: a fog
        // end of 200 gives 240, while 90 would give 108 and is raised to 120.
        float extent = MathF.Max(120f, b.Level.Theme.FogEnd * 1.2f);
        b.Draw(far, b.Terrain.BuildSurroundings(extent), new Material(Color.White, "surroundings") { DrawLast = true }, false);
        // The ground and the surroundings close up over the whole area, so the sky only shows above them.
        var cover = ground.AddComponent<GroundCover>();
        cover.Min = t.Min - new Vector2(extent);
        cover.Max = t.Max + new Vector2(extent);
        cover.Lowest = b.Terrain.LowestHeight;

        // The rim keeps trucks on the grid: past it there is nothing to drive on.
        var border = b.Object("Boundary");
        // The four boxes are centred on the rim, 1 thick and 4 high, from 1 below the edge height
        // to 3 above it. Their lengths are 2 more than the side, so they cross at the corners and
        // leave no gap.
        var size = t.Max - t.Min;
        var centre = (t.Min + t.Max) / 2f;
        (Vector3 at, Vector3 size)[] sides =
        [
            (new(centre.X, t.EdgeHeight + 1f, t.Min.Y), new(size.X + 2f, 4f, 1f)),
            (new(centre.X, t.EdgeHeight + 1f, t.Max.Y), new(size.X + 2f, 4f, 1f)),
            (new(t.Min.X, t.EdgeHeight + 1f, centre.Y), new(1f, 4f, size.Y + 2f)),
            (new(t.Max.X, t.EdgeHeight + 1f, centre.Y), new(1f, 4f, size.Y + 2f)),
        ];
        foreach (var (at, s) in sides)
        {
            var o = b.Object("Boundary wall", border);
            o.Tag = WallTag;
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = s;
        }
        return mesh.TriangleCount;
    }

    /// <summary>
    /// Lays the road as a strip of cross sections, one per line sample with 19 columns each, draped
    /// over the terrain. The colours sit in the vertices; the material is plain white.
    /// </summary>
    private static void Road(Context b)
    {
        var line = b.Line;
        var th = b.Level.Theme;
        int n = line.Count;
        // 3 columns for the left edge, 6 for the left lane's two wheel tracks, 1 in the centre, 6
        // for the right lane and 3 for the right edge. The column numbers tested in the colouring
        // below depend on this layout.
        const int cols = 19;
        // One row more than there are samples: the last repeats the first, which closes the lap
        // without indices that wrap.
        var verts = new Vector3[(n + 1) * cols];
        var colours = new Color[verts.Length];
        var offsets = new float[cols];
        int seed = b.Level.Terrain.Seed;
        for (int i = 0; i <= n; i++)
        {
            int k = i % n;
            float hw = line.HalfWidth[k];
            float lane = 0.45f * hw;
            int c = 0;
            // Offsets must rise from left to right or the strip folds over itself. Column 15 lies
            // at 0.45 hw + 0.23 and column 16 at hw - 0.2, so this holds for half widths above
            // about 0.78.
            offsets[c++] = -hw - 0.3f; offsets[c++] = -hw; offsets[c++] = -hw + 0.2f;
            foreach (float l in (ReadOnlySpan<float>)[-lane, lane])
            {
                foreach (float w in (ReadOnlySpan<float>)[-0.16f, 0.16f])
                {
                    // Three columns per wheel track: the middle one gets the dark colour, and its
                    // neighbours 0.07 to each side keep the road colour, so the track fades out
                    // within that distance.
                    offsets[c++] = l + w - 0.07f; offsets[c++] = l + w; offsets[c++] = l + w + 0.07f;
                }
                if (l < 0f) offsets[c++] = 0f;
            }
            offsets[c++] = hw - 0.2f; offsets[c++] = hw; offsets[c] = hw + 0.3f;

            var p = line.Points[k];
            var right = TrackLine.RightOf(line.Directions[k]);
            float s = k * line.SampleStep;
            float mud = line.Mud[k];
            // The noise is read along the distance only, so a whole cross section shares one tint.
            // Mud mixes in at most 60 percent of the rut colour here.
            var road = Color.Lerp(th.Road, th.Ruts, mud * 0.6f) * (0.93f + 0.1f * TerrainNoise.Value(s * 0.35f, 0.5f, seed + 5));
            for (int j = 0; j < cols; j++)
            {
                var q = p + right * offsets[j];
                // Each column asks for its own height, so the road follows a sideways slope as
                // well as the climb.
                float y = b.Terrain.Surface(q.X, q.Y) + RoadLift;
                verts[i * cols + j] = new Vector3(q.X, y, q.Y);
                Color col;
                // The outermost columns, 0.3 beyond the road's edge, take the colour of the
                // terrain there, so the road blends into the ground without a hard line.
                if (j == 0 || j == cols - 1) col = b.Terrain.Colour(new Vector3(q.X, y, q.Y), Vector3.UnitY);
                else if (j is 1 or 17) col = Color.Lerp(road, th.Shoulder, 0.35f);
                else if (j is 4 or 7 or 11 or 14)
                {
                    // Tyre tracks come and go; in the mud they are deep and dark everywhere.
                    float wear = TerrainNoise.SmoothStep(0.3f, 0.7f, TerrainNoise.Value(s * 0.18f, j * 3.1f, seed + 9));
                    // Dry road ranges from 0.35 where wear is 0 to 0.85 where it is 1. Full mud
                    // overrides both with 1.
                    float strength = MathF.Max(0.35f + 0.5f * wear, mud);
                    col = Color.Lerp(road, th.Ruts, strength);
                }
                else if (j == 9) col = Color.Lerp(road, th.Shoulder, 0.15f);
                else col = road;
                // The alpha is set back to 1 whatever the colour mixing did to it, which keeps the
                // surface opaque.
                colours[i * cols + j] = col with { A = 1f };
            }
        }
        var tris = new int[n * (cols - 1) * 6];
        int t = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < cols - 1; j++)
            {
                // a and bb are neighbours in this row, c and d the same two columns one row ahead.
                int a = i * cols + j, bb = a + 1, c = a + cols, d = c + 1;
                // Columns run left to right and rows forward, so this winding faces up.
                tris[t++] = a; tris[t++] = c; tris[t++] = bb;
                tris[t++] = bb; tris[t++] = c; tris[t++] = d;
            }
        var mesh = new Mesh("Track surface") { Vertices = verts, Indices = tris, Colors = colours, Uvs = new Vector2[verts.Length] };
        mesh.RecalculateNormals();
        var o = b.Object("Track surface");
        var r = b.Draw(o, mesh, new Material(Color.White, "road"), false);
        r.ReceiveShadows = true;
    }

    /// <summary>
    /// Makes one drawn surface per stretch of water and one trigger box per segment of its path.
    /// The surface reaches beyond the water's width, while the triggers keep to it.
    /// </summary>
    private static void Water(Context b)
    {
        if (b.Level.Water.Count == 0) return;
        var root = b.Object("Water");
        root.Layer = Layers.Water;
        var material = new Material(new Color(1f, 1f, 1f, 0.78f), "water") { Transparent = true, Specular = 0.35f };
        int index = 0;
        foreach (var w in b.Level.Water)
        {
            var path = w.Path;
            // At least 1.5 is added to each side: a width of 2 gives 1 + 1.5 = 2.5, and a width of
            // 6 gives 3 + 3 = 6. The surplus lies hidden under the banks.
            float half = w.Width * 0.5f + MathF.Max(1.5f, w.Width * 0.5f);
            var verts = new List<Vector3>();
            var colours = new List<Color>();
            var deep = Color.FromHex("#2F5F6E");
            var shallow = Color.FromHex("#6F9A8E");
            for (int i = 0; i < path.Count; i++)
            {
                // The direction runs from the previous to the next point, so bends are mitred; at
                // the ends the clamped index leaves the one segment there is. Neighbouring points
                // must differ, as a zero vector has no direction.
                var dir = Vector2.Normalize(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
                var right = TrackLine.RightOf(dir);
                // Run the ends on past the last points so the surface tucks under the banks.
                var p = path[i] + (i == 0 ? -dir * half : i == path.Count - 1 ? dir * half : Vector2.Zero);
                foreach (float u in (ReadOnlySpan<float>)[-half, -w.Width * 0.25f, w.Width * 0.25f, half])
                {
                    var q = p + right * u;
                    verts.Add(new Vector3(q.X, w.Level, q.Y));
                    // The outer two of the four columns lie beyond 0.3 of the width and turn
                    // shallow. The inner two, at a quarter of the width, are deep.
                    colours.Add(MathF.Abs(u) > w.Width * 0.3f ? shallow : deep);
                }
            }
            var tris = new List<int>();
            for (int i = 0; i + 1 < path.Count; i++)
                for (int j = 0; j < 3; j++)
                {
                    // Four vertices per path point make three quads per segment, in the same
                    // winding as the road.
                    int a = i * 4 + j, bb = a + 1, c = a + 4, d = c + 1;
                    tris.AddRange([a, c, bb, bb, c, d]);
                }
            var mesh = new Mesh("Water") { Vertices = verts.ToArray(), Indices = tris.ToArray(), Colors = colours.ToArray(), Uvs = new Vector2[verts.Count] };
            mesh.RecalculateNormals();
            var o = b.Object("Water surface " + (++index), root);
            o.Layer = Layers.Water;
            var r = b.Draw(o, mesh, material, false);
            r.ReceiveShadows = true;
            for (int i = 0; i + 1 < path.Count; i++)
            {
                var a = path[i];
                var d = path[i + 1] - a;
                var vol = b.Object("Water volume", o);
                vol.Layer = Layers.Water;
                float bed = w.Level - w.Depth;
                vol.Transform.Position = new Vector3(a.X + d.X / 2f, (bed + w.Level) / 2f, a.Y + d.Y / 2f);
                vol.Transform.EulerAngles = new Vector3(0f, MathF.Atan2(d.X, d.Y) * (180f / MathF.PI), 0f);
                var box = vol.AddComponent<BoxCollider>();
                // The box is centred halfway between bed and surface, so the extra 0.1 lets it
                // reach 0.05 past each of them.
                box.Size = new Vector3(w.Width, w.Depth + 0.1f, d.Length());
                box.IsTrigger = true;
            }
        }
    }

    private static void Path(Context b)
    {
        var path = b.Object(TrackPathName);
        var wps = b.Level.Track.Waypoints;
        // The waypoints become children in lap order, numbered from 1 with two digits. They are
        // the level's own points, not the finer samples of the line.
        for (int i = 0; i < wps.Count; i++)
        {
            var wp = b.Object($"Waypoint_{i + 1:00}", path);
            wp.Transform.Position = new Vector3(wps[i].X, b.Terrain.Surface(wps[i].X, wps[i].Z), wps[i].Z);
        }
    }

    private static void FinishLine(Context b)
    {
        // Distance 0 along the track is the start and finish line.
        float hw = b.HalfWidthAt(0f);
        float yaw = b.YawAt(0f);
        var centre = b.Ground(0f, 0f);
        var finish = b.Object(FinishLineName);
        finish.Layer = Layers.IgnoreRaycast;
        finish.Transform.Position = centre + new Vector3(0f, 1f, 0f);
        finish.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var box = finish.AddComponent<BoxCollider>();
        // Spans the road and both shoulders, so cutting the edge still counts. It is centred 1
        // above the ground and 2.5 high, reaching from 0.25 below the surface to 2.25 above it.
        box.Size = new Vector3(2f * (hw + b.Level.Track.Shoulder), 2.5f, 0.5f);
        box.IsTrigger = true;

        // A chequered band across the road: every square has its own corners, so edges stay sharp.
        var verts = new List<Vector3>();
        var colours = new List<Color>();
        var tris = new List<int>();
        // Squares come out about 0.26 wide and fill the road exactly. A half width of 1.3 gives 10
        // squares of 0.26; a half width of 0.5 would round to 4 and is raised to 6.
        int across = Math.Max(6, (int)MathF.Round(2f * hw / 0.26f));
        float sq = 2f * hw / across;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < across; col++)
            {
                var colour = (row + col) % 2 == 0 ? Color.White : new Color(0.08f, 0.08f, 0.08f);
                int v = verts.Count;
                foreach (var (da, du) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (0f, 1f), (1f, 0f), (1f, 1f)])
                {
                    // The three rows lie evenly about the line, from 1.5 squares before it to 1.5
                    // after, so the first distances are negative.
                    var q = b.Line.At((row - 1.5f + da) * sq, -hw + (col + du) * sq);
                    verts.Add(new Vector3(q.X, b.Terrain.Surface(q.X, q.Y) + MarkLift, q.Y));
                    colours.Add(colour);
                }
                tris.AddRange([v, v + 2, v + 1, v + 1, v + 2, v + 3]);
            }
        var band = new Mesh("Finish band") { Vertices = verts.ToArray(), Indices = tris.ToArray(), Colors = colours.ToArray(), Uvs = new Vector2[verts.Count] };
        band.RecalculateNormals();
        b.Draw(b.Object("Finish band", finish), band, new Material(Color.White, "finish band"), false);

        var gantry = b.Object("Finish gantry");
        var red = Color.FromHex("#C8352B");
        var parts = new List<CombineInstance>();
        float beamY = 0f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var foot = b.Ground(0f, side * (hw + 0.45f));
            // The post starts 0.1 below the footing height so that no gap shows where the ground
            // slopes.
            float y0 = b.Terrain.Footing(foot.X, foot.Z, 0.08f) - 0.1f;
            beamY = MathF.Max(beamY, centre.Y + 1.3f);
            // Makes both posts end 1.45 above the road's centre whatever the ground under each,
            // just over the beam, whose top is at 1.3 + 0.12 = 1.42.
            float h = centre.Y + 1.45f - y0;
            var post = MeshBuilder.Box(new Vector3(0.12f, h, 0.12f), Color.FromHex("#E8E8E8"));
            parts.Add(new CombineInstance(post, Matrix4x4.CreateTranslation(foot.X, y0 + h / 2f, foot.Z)));
            var solid = b.Object("Gantry post", gantry);
            solid.Tag = WallTag;
            solid.Transform.Position = new Vector3(foot.X, y0 + h / 2f, foot.Z);
            solid.AddComponent<BoxCollider>().Size = new Vector3(0.12f, h, 0.12f);
        }
        var rot = Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, yaw, 0f));
        var beam = MeshBuilder.Box(new Vector3(2f * hw + 1.0f, 0.24f, 0.06f), red);
        // The stripe is 0.01 deeper than the beam, so it stands out 0.005 on the front and back
        // instead of sharing the beam's faces.
        var stripe = MeshBuilder.Box(new Vector3(2f * hw + 0.6f, 0.07f, 0.07f), Color.White);
        // Matrices apply from left to right: the beam is turned about its own centre first and
        // then moved into place.
        parts.Add(new CombineInstance(beam, rot * Matrix4x4.CreateTranslation(centre.X, beamY, centre.Z)));
        parts.Add(new CombineInstance(stripe, rot * Matrix4x4.CreateTranslation(centre.X, beamY, centre.Z)));
        b.Draw(gantry, MeshBuilder.Combine(parts.ToArray(), "Finish gantry"), new Material(Color.White, "gantry"));
    }

    /// <summary>The four start spots: position on the ground and heading.</summary>
    internal static (Vector3 position, float yaw)[] StartSpots(LevelDefinition level, TrackLine line, Func<float, float, float> surface)
    {
        var g = level.Start;
        var spots = new (Vector3, float)[LevelReader.Slots];
        for (int k = 0; k < spots.Length; k++)
        {
            // Spots given by hand replace the computed grid and need an entry for each slot; their
            // height still comes from the surface.
            if (g.Positions != null)
            {
                var p = g.Positions[k];
                spots[k] = (new Vector3(p.X, surface(p.X, p.Z), p.Z), p.Yaw);
                continue;
            }
            // Slots line up behind the line, so the distance is negative. With Back 1 and
            // RowSpacing 0.8 they stand at -1, -1.8, -2.6 and -3.4, alternating left and right
            // from the first.
            float s = -(g.Back + k * g.RowSpacing);
            var q = line.At(s, (k % 2 == 0 ? -1f : 1f) * g.Lateral);
            var d = line.Circuit.GetRoutePoint(s).Direction;
            spots[k] = (new Vector3(q.X, surface(q.X, q.Y), q.Y), MathF.Atan2(d.X, d.Z) * (180f / MathF.PI));
        }
        return spots;
    }

    private static void Starts(Context b)
    {
        var spots = StartSpots(b.Level, b.Line, b.Terrain.Surface);
        var mark = new Material(new Color(1f, 1f, 1f, 0.75f), "grid mark") { Transparent = true };
        for (int k = 0; k < spots.Length; k++)
        {
            // The spots count from 0, but the objects are named from 1.
            var (pos, yaw) = spots[k];
            var start = b.Object(StartName(k + 1));
            start.Transform.Position = pos;
            start.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            // A bracket painted round the slot: two sides and a front line, lying on the ground.
            var fwd = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
            var right = TrackLine.RightOf(fwd);
            var centre = new Vector2(pos.X, pos.Z);
            var verts = new List<Vector3>();
            var tris = new List<int>();
            // Each entry is one bar as left, right, back and front: two sides 0.04 wide and 0.6
            // long, and a bar joining them at the front.
            foreach (var (u0, u1, f0, f1) in (ReadOnlySpan<(float, float, float, float)>)[(-0.22f, -0.18f, -0.3f, 0.3f), (0.18f, 0.22f, -0.3f, 0.3f), (-0.22f, 0.22f, 0.3f, 0.34f)])
            {
                int v = verts.Count;
                foreach (var (u, f) in (ReadOnlySpan<(float, float)>)[(u0, f0), (u1, f0), (u0, f1), (u1, f1)])
                {
                    var q = centre + right * u + fwd * f;
                    // Heights are sampled at world positions, then the slot's position is
                    // subtracted because the mark's object is placed there.
                    verts.Add(new Vector3(q.X, b.Terrain.Surface(q.X, q.Y) + MarkLift, q.Y) - pos);
                }
                tris.AddRange([v, v + 2, v + 1, v + 1, v + 2, v + 3]);
            }
            var m = new Mesh("Grid mark") { Vertices = verts.ToArray(), Indices = tris.ToArray(), Colors = Enumerable.Repeat(Color.White, verts.Count).ToArray(), Uvs = new Vector2[verts.Count] };
            m.RecalculateNormals();
            var pad = b.Object("Grid mark");
            pad.Transform.Position = pos;
            b.Draw(pad, m, mark, false);
        }
    }

    private static void Targets(Context b)
    {
        // Uses the same spots as the start grid, so each aim point begins straight ahead of its
        // own truck.
        var spots = StartSpots(b.Level, b.Line, b.Terrain.Surface);
        for (int n = 1; n <= LevelReader.Slots; n++)
        {
            var (pos, yaw) = spots[n - 1];
            var target = b.Object(TargetName(n));
            var ahead = pos + Vector3.Transform(new Vector3(0f, 0f, TargetLead), Quat.Euler(0f, yaw, 0f));
            // The height is sampled again at the point ahead, since the ground there can differ
            // from the ground at the slot.
            target.Transform.Position = new Vector3(ahead.X, b.Terrain.Surface(ahead.X, ahead.Z), ahead.Z);
            target.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            b.Object(TargetPart2Name(n), target);
        }
    }

    private static void RaceObjects(Context b)
    {
        b.Object(GameManagerName);
        b.Object(ObjectNames.PauseManager).AddComponent<PauseManager>();
        // The camera begins behind the first slot: 2.6 back along the truck's heading, 0.9 up and
        // tilted 14 degrees down.
        var (pos, yaw) = StartSpots(b.Level, b.Line, b.Terrain.Surface)[0];
        var cam = b.Object(ObjectNames.MainCamera);
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = pos + Vector3.Transform(new Vector3(0f, 0.9f, -2.6f), Quat.Euler(0f, yaw, 0f));
        cam.Transform.EulerAngles = new Vector3(14f, yaw, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.03f;
        camera.FarClipPlane = 400f;
        cam.AddComponent<AudioListener>();
        cam.AddComponent<MoveCamera>();
    }

    // A wall follows the ground beside the track in straight pieces, each as long as the curve
    // and the ground's rise allow. Sideways a piece keeps well inside its collider's half
    // thickness of the true line; up and down it may stray a little more, as the posts reach
    // into the ground.
    private const float WallSample = 0.5f;
    /// <summary>
    /// The wall collider is 0.16 thick, so its half thickness of 0.08 leaves 0.05 to spare over
    /// this.
    /// </summary>
    private const float WallSideTolerance = 0.03f;
    private const float WallHeightTolerance = 0.05f;
    /// <summary>
    /// Caps the length of a piece even on a dead straight, level run.
    /// </summary>
    private const float MaxWallPiece = 4f;
    private const float WallBay = 1.2f;

    /// <summary>
    /// Corners of a wall along the sampled <paramref name="line"/>: the straight pieces between
    /// them stay within the side and height tolerances of every sample they pass.
    /// </summary>
    internal static List<Vector3> WallCorners(IReadOnlyList<Vector3> line)
    {
        // Greedy walk: a piece grows from the last corner until the next sample would make it too
        // long or let it stray, then a corner is set on the sample before. On a straight with
        // samples 0.5 apart, sample 8 is 4 away and still fits, sample 9 is not, so the corner
        // falls on 8. The line needs at least one sample.
        var corners = new List<Vector3> { line[0] };
        int from = 0;
        // Starts two ahead because a piece between direct neighbours passes no sample and needs no
        // test.
        for (int to = 2; to < line.Count; to++)
        {
            if (Vector3.Distance(line[from], line[to]) <= MaxWallPiece && Within(line, from, to)) continue;
            from = to - 1;
            corners.Add(line[from]);
        }
        // The end sample closes the last piece. A line of one sample keeps its single corner and
        // yields no piece.
        if (line.Count > 1) corners.Add(line[^1]);
        return corners;

        // Compares each sample in between with the point of the piece beside it, found by
        // projecting on the ground plane, and tests sideways and vertical error apart. A piece
        // with almost no horizontal length would divide by zero, so it is measured from its start.
        static bool Within(IReadOnlyList<Vector3> line, int from, int to)
        {
            var a = line[from];
            var d = line[to] - a;
            for (int k = from + 1; k < to; k++)
            {
                var flat = new Vector2(d.X, d.Z);
                float flat2 = flat.LengthSquared();
                float t = flat2 > 1e-12f ? Math.Clamp(Vector2.Dot(new Vector2(line[k].X - a.X, line[k].Z - a.Z), flat) / flat2, 0f, 1f) : 0f;
                var off = line[k] - (a + d * t);
                if (new Vector2(off.X, off.Z).Length() > WallSideTolerance || MathF.Abs(off.Y) > WallHeightTolerance) return false;
            }
            return true;
        }
    }

    private static void Walls(Context b)
    {
        if (b.Level.Walls.Count == 0) return;
        var root = b.Object("Walls");
        int index = 0;
        foreach (var run in b.Level.Walls)
        {
            var parts = new List<CombineInstance>();
            var casts = new List<CombineInstance>();
            var line = new List<Vector3>();
            // Rounds up so that samples are never more than 0.5 apart and both ends are included:
            // a run of 11.2 takes 23 steps.
            int steps = Math.Max(1, (int)MathF.Ceiling((run.To - run.From) / WallSample));
            for (int k = 0; k <= steps; k++)
            {
                float s = run.From + (run.To - run.From) * k / steps;
                // Side carries the sign, and the offset counts from the road's edge, so the wall
                // follows the road as it widens.
                line.Add(b.Ground(s, run.Side * (b.HalfWidthAt(s) + run.Offset)));
            }
            var points = WallCorners(line);
            var wall = b.Object($"Wall {++index}", root);
            int bay = 0;
            for (int k = 0; k + 1 < points.Count; k++)
            {
                var a = points[k];
                var c = points[k + 1];
                var d = c - a;
                float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
                // A climb needs a negative pitch: rising 1 over a flat 1 gives -45 degrees.
                float pitch = -MathF.Atan2(d.Y, flat) * (180f / MathF.PI);
                var mid = (a + c) / 2f;
                var piece = b.Object("Wall piece", wall);
                piece.Tag = WallTag;
                piece.Transform.Position = mid + new Vector3(0f, 0.15f, 0f);
                piece.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
                // The extra 0.04 makes neighbouring boxes overlap at their ends, so a truck
                // sliding along finds no slot to catch in. The height of 0.34 about a centre 0.15
                // up reaches just into the ground.
                piece.AddComponent<BoxCollider>().Size = new Vector3(0.16f, 0.34f, d.Length() + 0.04f);
                b.WallCount++;
                WallLook(parts, casts, run.Style, a, c, pitch, yaw, ref bay);
            }
            // One renderer for the whole wall: the renderer cuts a long mesh into pieces it culls
            // against the view on their own, and a wall cut into short renderers would lose its
            // far end at the view's edges sooner (they are culled by their straight distance).
            var r = b.Draw(wall, MeshBuilder.Combine(parts.ToArray(), "Wall"), new Material(Color.White, "wall"));
            // Only the tyre style fills casts; the other styles cast shadows with the mesh that is
            // drawn.
            if (casts.Count > 0) r.ShadowMesh = MeshBuilder.Combine(casts.ToArray(), "Wall shadow");
        }
    }

    /// <summary>
    /// The look of one straight wall piece from a to c. Posts, stakes, stripes and fence panels
    /// keep a rhythm of about <see cref="WallBay"/> whatever the piece's length; <paramref name="bay"/> counts
    /// the bays along the whole wall so that the stripes alternate across pieces.
    /// </summary>
    /// <param name="casts">Where a style whose look is too fine for the shadow map puts the plainer pieces it casts with.</param>
    private static void WallLook(List<CombineInstance> parts, List<CombineInstance> casts, WallStyle style, Vector3 a, Vector3 c, float pitch, float yaw, ref int bay)
    {
        var d = c - a;
        float len = d.Length();
        // Rounded to whole bays that fill the piece: a length of 4 gives 3 bays of 1.33, and one
        // of 0.5 still gets a single bay.
        int bays = Math.Max(1, (int)MathF.Round(len / WallBay));
        float bayLen = len / bays;
        // Two rotations: rails, logs and panels tilt with the slope through rot, while posts and
        // stakes only turn with the heading and stay vertical.
        var rot = Matrix4x4.CreateFromQuaternion(Quat.Euler(pitch, yaw, 0f));
        var upright = Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, yaw, 0f));
        switch (style)
        {
            case WallStyle.Rail:
            {
                var post = Footed(MeshBuilder.Box(new Vector3(0.05f, 0.4f, 0.05f), Color.FromHex("#8E9499")));
                for (int i = 0; i < bays; i++, bay++)
                {
                    // A post stands at the beginning of a bay only, since the next bay or piece
                    // brings the one at its end.
                    var start = a + d * (i / (float)bays);
                    var mid = a + d * ((i + 0.5f) / bays);
                    parts.Add(new(post, upright * Matrix4x4.CreateTranslation(start + new Vector3(0f, 0.1f, 0f))));
                    // The parity runs on the count for the whole wall, so a new piece does not
                    // restart the colours.
                    var colour = bay % 2 == 0 ? Color.FromHex("#D8D8D8") : Color.FromHex("#C63A2F");
                    parts.Add(new(MeshBuilder.Box(new Vector3(0.03f, 0.1f, bayLen + 0.02f), colour), rot * Matrix4x4.CreateTranslation(mid + new Vector3(0f, 0.22f, 0f))));
                }
                break;
            }
            case WallStyle.Tyres:
            {
                var white = TyreStacks[0];
                var red = TyreStacks[1];
                for (int i = 0; i < bays; i++, bay++)
                {
                    var start = a + d * (i / (float)bays);
                    // Rounding down leaves each stack at least its diameter of 0.18 in a bay long
                    // enough for one: 1.2 / 0.19 gives 6 stacks, 0.2 apart.
                    int stacks = Math.Max(1, (int)(bayLen / 0.19f));
                    for (int s = 0; s < stacks; s++)
                    {
                        var at = start + d / bays * ((s + 0.5f) / stacks);
                        parts.Add(new(bay % 2 == 0 ? white : red, Matrix4x4.CreateTranslation(at)));
                        casts.Add(new(TyreStackShadow, Matrix4x4.CreateTranslation(at)));
                    }
                }
                break;
            }
            case WallStyle.Logs:
            {
                var bark = Color.FromHex("#6B4A30");
                var mid = (a + c) / 2f;
                // Cylinders stand along Y; this lays them along Z, the direction rot then turns to
                // follow the piece.
                var lie = Matrix4x4.CreateFromQuaternion(Quat.Euler(90f, 0f, 0f));
                parts.Add(new(MeshBuilder.Cylinder(0.075f, len + 0.08f, 8, bark), lie * rot * Matrix4x4.CreateTranslation(mid + new Vector3(0f, 0.07f, 0f))));
                parts.Add(new(MeshBuilder.Cylinder(0.065f, len + 0.02f, 8, PropModels.Shade(bark, 0.9f)), lie * rot * Matrix4x4.CreateTranslation(mid + new Vector3(0f, 0.2f, 0f))));
                var stake = Footed(MeshBuilder.Box(new Vector3(0.05f, 0.36f, 0.05f), Color.FromHex("#5A3E28")));
                for (int i = 0; i < bays; i++, bay++)
                    parts.Add(new(stake, upright * Matrix4x4.CreateTranslation(a + d * (i / (float)bays) + new Vector3(0.1f, 0.12f, 0f))));
                break;
            }
            default:
            {
                // A panel is built along X, so the quarter turn in the loop brings its length onto
                // the piece before rot is applied.
                var panel = PropModels.FencePanel(bayLen, Color.FromHex("#8A6A48"));
                for (int i = 0; i < bays; i++, bay++)
                    parts.Add(new(panel, Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, 90f, 0f)) * rot * Matrix4x4.CreateTranslation(a + d * ((i + 0.5f) / bays))));
                break;
            }
        }
    }

    /// <summary>A post or stake without its foot's face, which stands in the ground.</summary>
    private static Mesh Footed(Mesh box) => Parts.PartShapes.Open(box, -Vector3.UnitY);

    /// <summary>
    /// Two plain tyres with a painted one on top, as one mesh standing on the ground. The two
    /// plain ones are one black band, as they look the same; the faces where the tyres touch
    /// each other or the ground are left out.
    /// </summary>
    private static Mesh TyreStack(Color top)
    {
        var up = Vector3.UnitY;
        // Two tyres of 0.07 make a band 0.14 high, centred at 0.07. The painted tyre fills 0.14 to
        // 0.21 and so is centred at 0.175; it keeps its top face because nothing covers it.
        var band = Parts.PartShapes.Open(MeshBuilder.Cylinder(0.09f, 0.14f, 10, Color.FromHex("#202020")), up, -up);
        var painted = Parts.PartShapes.Open(MeshBuilder.Cylinder(0.09f, 0.07f, 10, top), -up);
        return MeshBuilder.Combine(
            new CombineInstance(band, Matrix4x4.CreateTranslation(0f, 0.07f, 0f)),
            new CombineInstance(painted, Matrix4x4.CreateTranslation(0f, 0.175f, 0f)));
    }

    /// <summary>
    /// Light first, red second: WallLook picks by these indices. The meshes are made once per run
    /// of the program and used by every tyre wall.
    /// </summary>
    private static readonly Mesh[] TyreStacks = [TyreStack(Color.FromHex("#E8E8E8")), TyreStack(Color.FromHex("#D0392E"))];

    /// <summary>The outline of <see cref="TyreStack"/> on six sides, for its shadow; its foot, in the ground, casts nothing.</summary>
    private static readonly Mesh TyreStackShadow = MeshBuilder.Combine(
        new CombineInstance(Footed(MeshBuilder.Cylinder(0.09f, 0.21f, 6)), Matrix4x4.CreateTranslation(0f, 0.105f, 0f)));

    /// <summary>
    /// Makes one trigger box that is recognised by its tag, for both the hand-placed zones and the
    /// automatic ones.
    /// </summary>
    private static SceneObject Zone(Context b, SceneObject root, Vector3 centre, Vector3 size, float yaw)
    {
        var zone = b.Object(RespawnZoneTag, root);
        zone.Tag = RespawnZoneTag;
        zone.Layer = Layers.IgnoreRaycast;
        zone.Transform.Position = centre;
        zone.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        b.ZoneCount++;
        return zone;
    }

    /// <summary>
    /// Hand-placed zones are made in any case. With AutoRespawnZones set, further ones are found
    /// along drops beside the road and in the water next to a ford.
    /// </summary>
    private static void RespawnZones(Context b)
    {
        var root = b.Object("Respawn zones");
        // The Y of a zone's centre is a height above the ground at that place, not a world height.
        foreach (var z in b.Level.RespawnZones)
            Zone(b, root, new Vector3(z.Center.X, b.Terrain.Surface(z.Center.X, z.Center.Z) + z.Center.Y, z.Center.Z), z.Size, z.Yaw);
        if (!b.Level.AutoRespawnZones) return;

        float shoulder = b.Level.Track.Shoulder;
        // Where the ground falls away beside the road a truck that goes over lands in a zone.
        for (float s = 0f; s < b.Line.Length; s += 2f)
        {
            float hw = b.HalfWidthAt(s);
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                var edge = b.Ground(s, side * hw);
                // Looks 1.5 beyond the shoulder, where a truck that has left the road would come
                // down.
                var below = b.Ground(s, side * (hw + shoulder + 1.5f));
                // Three tests before a zone is made: the point lies well inside the terrain, the
                // ground is at least 0.8 below the road's edge, and no stretch of road runs there,
                // so that a lower part of the lap is not covered by a zone.
                if (!b.Terrain.Inside(new Vector2(below.X, below.Z), 2f)) continue;
                if (edge.Y - below.Y < 0.8f) continue;
                if (b.Line.Nearest(new Vector2(below.X, below.Z), hw + shoulder, out _, out _, out _)) continue;
                // Zones are 2.2 long and set every 2 along the track, so on a straight they
                // overlap by 0.2 and leave no gap.
                Zone(b, root, below + new Vector3(0f, 0.4f, 0f), new Vector3(2.2f, 1f, 2.2f), b.YawAt(s));
            }
        }
        // Deep water traps a truck: everywhere but the ford.
        foreach (var w in b.Level.Water)
        {
            for (int i = 0; i + 1 < w.Path.Count; i++)
            {
                var a = w.Path[i];
                var d = w.Path[i + 1] - a;
                float len = d.Length();
                // Pieces of 2.5 or more, unless the segment is shorter: a length of 6 gives 2
                // pieces of 3.
                int steps = Math.Max(1, (int)(len / 2.5f));
                for (int k = 0; k < steps; k++)
                {
                    var p = a + d * ((k + 0.5f) / steps);
                    if (!b.Terrain.Inside(p, 1f)) continue;
                    // Measured from the widest place of the track, so it holds for whichever
                    // stretch is near.
                    float reach = b.Line.HalfWidth.Max() + shoulder;
                    // Only where a truck that slips off the ford can end up; the rest of the stream is out of the way.
                    if (b.Line.Nearest(p, reach + 1.5f, out _, out _, out _) || !b.Line.Nearest(p, reach + 3.5f, out _, out _, out _)) continue;
                    // Passes over places where the ground comes within 0.15 of the water level or
                    // rises above it.
                    if (b.Terrain.Surface(p.X, p.Y) > w.Level - 0.15f) continue;
                    // The box reaches 0.2 past the bed and past the surface. It covers only 0.7 of
                    // the width, which keeps it off the banks.
                    Zone(b, root, new Vector3(p.X, w.Level - w.Depth * 0.5f, p.Y), new Vector3(w.Width * 0.7f, w.Depth + 0.4f, len / steps),
                        MathF.Atan2(d.X, d.Y) * (180f / MathF.PI));
                }
            }
        }
    }

    /// <summary>Distances along the track where bends begin, with the way they turn (+1 right, -1 left).</summary>
    internal static List<(float at, int sign)> Corners(TrackLine line, float minTurn)
    {
        var result = new List<(float, int)>();
        int n = line.Count;
        float step = line.SampleStep;
        // Samples in 2 units of track, at least one. With a step of 0.25 that is 8, so each
        // curvature is averaged over a window of 4 units, which smooths out small kinks.
        int half = Math.Max(1, (int)(2f / step));
        var curvature = new float[n];
        for (int i = 0; i < n; i++) curvature[i] = line.Turn((i - half) * step, (i + half) * step) / (2 * half * step);
        // In degrees per unit of track; it corresponds to a radius of about 48, and anything
        // gentler counts as straight.
        const float bending = 1.2f;
        // Start the scan on a straight so that no bend is cut in two at the seam.
        int start = Enumerable.Range(0, n).FirstOrDefault(i => MathF.Abs(curvature[i]) < bending);
        // The scan goes once round the lap from that sample. If the whole track bends there is no
        // straight, and it begins at sample 0.
        int runStart = -1, sign = 0;
        float turned = 0f;
        // One step more than there are samples: the last counts as straight and closes a bend that
        // is still open.
        for (int k = 0; k <= n; k++)
        {
            int i = (start + k) % n;
            float c = k == n ? 0f : curvature[i];
            int sg = MathF.Abs(c) >= bending ? MathF.Sign(c) : 0;
            // A change of sign ends a bend as surely as a straight does, so an S gives two
            // entries. The next one can open on this same sample below.
            if (runStart >= 0 && sg != sign)
            {
                // The distance comes from the wrapped sample index, so it lies within the lap. As
                // the scan may start mid-lap, the results need not be in rising order.
                if (MathF.Abs(turned) >= minTurn) result.Add((runStart * step, sign));
                runStart = -1;
            }
            if (runStart < 0 && sg != 0) { runStart = i; sign = sg; turned = 0f; }
            if (runStart >= 0) turned += c * step;
        }
        return result;
    }

    /// <summary>
    /// Gathers the bend entries and the hand-placed spots in one list and builds the same kind of
    /// trigger for each. AiTriggerLines carries what the trucks read, one entry per start slot.
    /// </summary>
    private static void AiTriggers(Context b)
    {
        var plan = b.Level.AiTriggers;
        var root = b.Object("AI triggers");
        var spots = new List<(float at, AiLine line, int sign)>();
        // Bend triggers stand 2.5 before the bend, which for a bend right after the start gives a
        // negative distance.
        if (plan.Corners)
            foreach (var (at, sign) in Corners(b.Line, plan.MinTurn))
                spots.Add((at - 2.5f, plan.CornerLine, sign));
        // A sign of 1 leaves these offsets as written: positive is to the right.
        foreach (var e in plan.Extra) spots.Add((e.At, e.Line, 1));
        foreach (var (at, line, sign) in spots)
        {
            float hw = b.HalfWidthAt(at);
            var o = b.Object($"{TriggerAiTag}_{++b.AiCount:00}", root);
            o.Tag = TriggerAiTag;
            o.Layer = Layers.IgnoreRaycast;
            o.Transform.Position = b.Ground(at, 0f) + new Vector3(0f, 0.5f, 0f);
            o.Transform.EulerAngles = new Vector3(0f, b.YawAt(at), 0f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f * hw + 1.5f, 1.4f, 0.6f);
            box.IsTrigger = true;
            var lines = o.AddComponent<AiTriggerLines>();
            // The values are copied into the component's own lists, because many triggers share
            // one CornerLine.
            lines.l_allowRandomValue.AddRange(line.AllowRandom);
            // Turns inside and outside into right and left: an offset of 0.3 stays 0.3 in a right
            // bend and becomes -0.3 in a left one.
            lines.l_targetsValues.AddRange(line.Targets.Select(v => v * sign));
            lines.successRate_BestTargetPos.AddRange(line.SuccessRate);
        }
    }

    private static void Coins(Context b)
    {
        if (b.Level.Coins.Count == 0) return;
        var root = b.Object("Coins");
        // All coins share this mesh and material.
        var mesh = MeshBuilder.Cylinder(0.05f, 0.014f, 16, Color.FromHex("#F5C542"));
        var material = new Material(Color.White, "coin") { Emission = Color.FromHex("#5A4310"), Specular = 0.6f };
        foreach (var run in b.Level.Coins)
            for (int k = 0; k < run.Count; k++)
            {
                float s = run.At + k * run.Spacing;
                var at = b.Ground(s, run.Offset) + new Vector3(0f, 0.1f, 0f);
                var o = b.Object(CoinName, root);
                o.Layer = Layers.IgnoreRaycast;
                o.Transform.Position = at;
                o.Transform.EulerAngles = new Vector3(0f, b.YawAt(s), 0f);
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = 0.08f;
                sphere.IsTrigger = true;
                var coin = o.AddComponent<Coin>();
                // The model moves, the trigger stays: a collider that moved every frame would cost the physics a resync.
                var model = b.Object("Coin model", o);
                CoinMotion.Add(model, k);
                // The cylinder lies flat, so this child tips it up on its edge. The tilt has its
                // own object so that the model above can spin about the vertical without
                // disturbing it.
                var face = b.Object("Coin face", model);
                face.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
                b.Draw(face, mesh, material);
                // The sparkle hangs under the common root and not under the coin, so it is
                // separate from the object that gets picked up.
                coin.particles = CoinSparkle.Create(b.World, at, root);
                b.CoinCount++;
            }
    }

    /// <summary>
    /// For each rule, collects places from three sources (fixed points, a row along the track,
    /// random scatter), then gives each a collider of its own and passes the look to DrawInChunks
    /// for merging.
    /// </summary>
    private static void Props(Context b)
    {
        if (b.Level.Props.Count == 0) return;
        var root = b.Object("Scenery");
        // Kept across all rules, so scattered props of one kind also stay clear of those scattered
        // before. Fixed points and rows are not entered here.
        var placed = new List<(Vector2 at, float radius)>();
        foreach (var rule in b.Level.Props)
        {
            // Seeded from the level, the rule and the kind, so a rebuild repeats the layout. Each
            // NextDouble call moves the sequence on: adding, dropping or reordering one shifts
            // whatever is drawn after it.
            var rng = new Random(b.Level.Terrain.Seed * 7919 + rule.Seed * 104729 + (int)rule.Kind * 131);
            var variants = PropModels.Variants(rule.Kind, b.Level.Terrain.Seed + rule.Seed);
            var solid = PropModels.SolidOf(rule.Kind);
            var items = new List<(Vector2 at, float yaw, float scale)>();
            float Scale() => rule.ScaleMin + (float)rng.NextDouble() * (rule.ScaleMax - rule.ScaleMin);
            foreach (var p in rule.At) items.Add((p, (float)rng.NextDouble() * 360f, Scale()));
            if (rule.Along is { } along)
                for (float s = along.From; s <= along.To + 1e-3f; s += along.Spacing)
                    items.Add((b.Line.At(s, along.Offset), b.YawAt(s) + 90f, Scale()));
            var t = b.Level.Terrain;
            // Up to 40 attempts per wanted prop. On crowded ground the loop ends with fewer than
            // asked for instead of running on.
            int wanted = rule.Count, tries = rule.Count * 40;
            float reachable = b.Line.HalfWidth.Max() + b.Level.Track.Shoulder;
            while (wanted > 0 && tries-- > 0)
            {
                var p = new Vector2(t.Min.X + 1f + (float)rng.NextDouble() * (t.Max.X - t.Min.X - 2f), t.Min.Y + 1f + (float)rng.NextDouble() * (t.Max.Y - t.Min.Y - 2f));
                // Keeps off the road and its shoulder even when the rule's own Near is smaller.
                if (b.Line.Nearest(p, MathF.Max(rule.Near, reachable), out _, out _, out _)) continue;
                // A Far of 60 or more means no upper limit, and the search is skipped.
                if (rule.Far < 60f && !b.Line.Nearest(p, rule.Far, out _, out _, out _)) continue;
                float scale = Scale();
                // The clearance grows with the prop: a footprint of 0.2 at scale 1 gives 0.6. Two
                // props need the sum of their radii between them.
                float r = solid.Footprint * scale * 2.5f + 0.1f;
                if (placed.Any(q => Vector2.DistanceSquared(q.at, p) < (q.radius + r) * (q.radius + r))) continue;
                if (b.Level.Water.Any(w => LevelTerrain.DistanceToWater(w, p, out _) < w.Width * 0.5f + 1.5f + r)) continue;
                placed.Add((p, r));
                items.Add((p, (float)rng.NextDouble() * 360f, scale));
                wanted--;
            }
            if (items.Count == 0) continue;
            var holder = b.Object(rule.Kind.ToString(), root);
            var parts = new CombineInstance[items.Count];
            var farParts = new CombineInstance[items.Count];
            // Null when no variant has a shadow mesh of its own. Otherwise it is filled for every
            // item, with the drawn mesh standing in where a variant lacks one, so the indices
            // match parts.
            var casts = variants.Any(v => v.Shadow != null) ? new CombineInstance[items.Count] : null;
            for (int k = 0; k < items.Count; k++)
            {
                var (p, yaw, scale) = items[k];
                // Sunk a little, in proportion to its scale, so the base does not hover on uneven
                // ground.
                float y = b.Terrain.Footing(p.X, p.Y, solid.Footprint * scale) - 0.02f * scale;
                // Variants take turns by index: with three of them, items 0, 3 and 6 look alike.
                var variant = variants[k % variants.Length];
                var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(p.X, y, p.Y);
                parts[k] = new CombineInstance(variant.Mesh, place);
                farParts[k] = new CombineInstance(variant.Far, place);
                if (casts != null) casts[k] = new CombineInstance(variant.Shadow ?? variant.Mesh, place);
                var body = b.Object(rule.Kind + " collider", holder);
                // A positive height marks something upright that gets a box or capsule; zero marks
                // a rounded body that gets a sphere.
                if (solid.Height > 0f)
                {
                    body.Transform.Position = new Vector3(p.X, y + solid.Height * scale / 2f, p.Y);
                    body.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
                    if (rule.Kind is PropKind.Fence or PropKind.HayBale)
                        body.AddComponent<BoxCollider>().Size = rule.Kind == PropKind.Fence ? new Vector3(1.6f, 0.3f, 0.08f) * scale : new Vector3(0.3f, 0.4f, 0.4f) * scale;
                    else
                    {
                        var capsule = body.AddComponent<CapsuleCollider>();
                        capsule.Radius = solid.Radius * scale;
                        // A capsule cannot be shorter than its two round ends, so low, wide props
                        // are raised to their diameter.
                        capsule.Height = MathF.Max(solid.Height * scale, 2f * solid.Radius * scale);
                    }
                }
                else
                {
                    // The centre is only 0.4 of the radius above the base, so most of the lower
                    // half is buried and 1.4 radii stand clear.
                    body.Transform.Position = new Vector3(p.X, y + solid.Radius * scale * 0.4f, p.Y);
                    body.AddComponent<SphereCollider>().Radius = solid.Radius * scale;
                }
                b.PropCount++;
            }
            DrawInChunks(b, rule.Kind.ToString(), parts, farParts, casts, items, PropNearReach(rule));
        }
    }

    /// <summary>
    /// The apparent size below which a renderer of these <paramref name="bounds"/> shows its far
    /// mesh once the camera is <paramref name="nearReach"/> beyond the sphere around them: the
    /// renderer compares the sphere's radius with its centre's distance.
    /// </summary>
    internal static float FarApparentSize(Bounds bounds, float nearReach)
    {
        // The half diagonal of the bounds is the radius of the sphere. With a radius of 10 and a
        // reach of 8 the result is 10 / 18 = 0.56, passed when the camera is 18 from the centre.
        float radius = bounds.Extents.Length();
        return radius / (radius + nearReach);
    }

    /// <summary>Gates of a trail are named this and their number ("WP3"); the finish line is the last number.</summary>
    public const string GatePrefix = "WP";

    /// <summary>
    /// A trail's gates across the track, each a trigger volume between two flag posts, linked in
    /// lap order with the finish line at the start last, and its winch anchors beside the track.
    /// </summary>
    private static void Trail(Context b)
    {
        if (b.Level.Trail is not { } trail) return;
        var root = b.Object("Trail");
        // The finish at distance 0 is added behind the level's gates: three gates give four spots,
        // and the fourth is the finish line.
        var spots = trail.GatesOn(b.Line.Length).Append(0f).ToArray();
        var gates = new Waypoint[spots.Length];
        var post = MeshBuilder.Cylinder(0.012f, 0.32f, 6, Color.FromHex("#E8E2D0"));
        var flag = MeshBuilder.Box(new Vector3(0.005f, 0.06f, 0.09f), Color.White);
        var postLook = new Material(Color.White, "gate post");
        var flagLook = new Material(Color.FromHex("#F08A24"), "gate flag") { Emission = Color.FromHex("#3A1E06") };
        var finishLook = new Material(Color.FromHex("#F2F2F2"), "finish flag") { Emission = Color.FromHex("#303030") };
        for (int i = 0; i < spots.Length; i++)
        {
            float at = spots[i];
            bool finish = i == spots.Length - 1;
            // Half the shoulder belongs to the gate, so the posts stand beside the road and not on
            // it.
            float hw = b.HalfWidthAt(at) + b.Level.Track.Shoulder * 0.5f;
            var centre = b.Ground(at, 0f);
            var o = b.Object(GatePrefix + (i + 1), root);
            o.Layer = Layers.IgnoreRaycast;
            o.Transform.Position = centre + new Vector3(0f, 0.4f, 0f);
            o.Transform.EulerAngles = new Vector3(0f, b.YawAt(at), 0f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(hw * 2f, 1.2f, 0.3f);
            box.IsTrigger = true;
            var gate = o.AddComponent<Waypoint>();
            gate.isFinishLine = finish;
            gate.index = i + 1;
            gates[i] = gate;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var foot = b.Ground(at, side * hw);
                var p = b.Object("Gate post", o);
                p.Transform.Position = foot + new Vector3(0f, 0.16f, 0f);
                b.Draw(p, post, postLook, false);
                var f = b.Object("Gate flag", p);
                f.Transform.LocalPosition = new Vector3(0f, 0.12f, 0.045f);
                b.Draw(f, flag, finish ? finishLook : flagLook, false);
            }
        }
        // Needs a second pass because a gate points to one made after it. The remainder sends the
        // last, the finish, back to the first.
        for (int i = 0; i < gates.Length; i++) gates[i].netxWp = gates[(i + 1) % gates.Length].SceneObject;

        // Comes before the loop below, which puts the anchors on this layer.
        TrailAnchor.DefineLayer();
        int index = 0;
        foreach (var a in trail.Anchors)
        {
            var foot = b.Ground(a.At, a.Offset);
            var o = b.Object("Anchor " + (++index) + " " + a.Kind.ToString().ToLowerInvariant(), root);
            o.Layer = TrailAnchor.Layer;
            o.AddComponent<TrailAnchor>();
            // Anchors borrow the looks and solid sizes of scenery props at a fixed scale; any kind
            // other than rock or post becomes a tree.
            var (kind, scale) = a.Kind switch
            {
                TrailAnchorKind.Rock => (PropKind.Boulder, 0.45f),
                TrailAnchorKind.Post => (PropKind.Marker, 1f),
                _ => (PropKind.Tree, 1.4f),
            };
            var solid = PropModels.SolidOf(kind);
            var look = PropModels.Variants(kind, b.Level.Terrain.Seed + index)[0].Mesh;
            // For a body without height this is the radius, so its sphere is centred half a radius
            // up and sits partly in the ground.
            float h = solid.Height > 0f ? solid.Height * scale : solid.Radius * scale;
            o.Transform.Position = foot + new Vector3(0f, h * 0.5f, 0f);
            if (solid.Height > 0f)
            {
                var capsule = o.AddComponent<CapsuleCollider>();
                // Thin posts are widened to at least 0.04, which leaves the winch something to
                // hit.
                capsule.Radius = MathF.Max(solid.Radius * scale, 0.04f);
                capsule.Height = MathF.Max(h, capsule.Radius * 2f);
            }
            else o.AddComponent<SphereCollider>().Radius = solid.Radius * scale;
            var model = b.Object("Anchor model", o);
            // The parent is centred on its collider, so the model is set back to the ground in
            // world terms and sunk slightly.
            model.Transform.Position = foot - new Vector3(0f, 0.02f * scale, 0f);
            model.Transform.LocalScale = new Vector3(scale);
            var r = b.Draw(model, look, new Material(Color.White, "anchor"));
            r.ReceiveShadows = true;
            b.PropCount++;
        }
    }

    /// <summary>
    /// Edge of the squares that scenery meshes are merged within. Smaller squares would switch to
    /// their far look nearer the camera, but the renderer culls a renderer by the straight
    /// distance of its sphere while the view's far plane is flat, so toward the horizon and the
    /// view's sides smaller squares would lose props that these still draw.
    /// </summary>
    internal const float PropChunk = 20f;

    /// <summary>
    /// How near the camera may come to a square of scenery (to the sphere around it) before it
    /// shows its near look: past it the props are a few dozen pixels across and the far look's
    /// coarser curves do not show. Big boulders and spires keep theirs for longer.
    /// </summary>
    private static float PropNearReach(PropRule rule) => rule.Kind is PropKind.Boulder or PropKind.Pillar || rule.ScaleMax > 1.6f ? 12f : 8f;

    /// <summary>
    /// Scenery of one kind is merged per square of the ground rather than over the whole level,
    /// so that the renderer can leave out what is behind the camera, beyond the draw distance
    /// or outside the shadow range, and draw the plainer far look of squares that are far enough.
    /// </summary>
    /// <param name="casts">What each piece casts its shadow with, or null where every piece casts with itself.</param>
    private static void DrawInChunks(Context b, string kind, CombineInstance[] parts, CombineInstance[] farParts, CombineInstance[]? casts,
        List<(Vector2 at, float yaw, float scale)> items, float nearReach)
    {
        var material = new Material(Color.White, kind.ToLowerInvariant());
        var chunks = new Dictionary<(int, int), List<int>>();
        for (int k = 0; k < parts.Length; k++)
        {
            // Floor and not a cast, which would round toward zero and merge the squares on both
            // sides of an axis: x = -5 belongs to square -1 and x = 5 to square 0. The Y here is
            // the world's Z.
            var key = ((int)MathF.Floor(items[k].at.X / PropChunk), (int)MathF.Floor(items[k].at.Y / PropChunk));
            if (!chunks.TryGetValue(key, out var list)) chunks[key] = list = new List<int>();
            // Stores the index and not the piece, so that near, far and shadow meshes of a square
            // are merged from the same props.
            list.Add(k);
        }
        // The drawn chunks sit apart from the kind's colliders, which stand one per piece.
        b.MeshRoot ??= b.Object("Scenery meshes");
        // Sorted by square so that objects are created in a fixed order and do not depend on how
        // the dictionary enumerates.
        foreach (var ((cx, cz), list) in chunks.OrderBy(c => c.Key))
        {
            var r = b.Draw(b.Object($"{kind} {cx},{cz}", b.MeshRoot), MeshBuilder.Combine(list.Select(k => parts[k]).ToArray(), kind), material);
            if (casts != null) r.ShadowMesh = MeshBuilder.Combine(list.Select(k => casts[k]).ToArray(), kind + " shadow");
            r.FarMesh = MeshBuilder.Combine(list.Select(k => farParts[k]).ToArray(), kind + " far");
            // Taken from the merged mesh, because the sphere depends on which props fell into the
            // square.
            r.FarApparentSize = FarApparentSize(r.Mesh!.Bounds, nearReach);
        }
    }
}
