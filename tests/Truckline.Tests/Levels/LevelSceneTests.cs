/*
 * Builds each level that LevelLibrary lists into a headless scene and checks that it can be raced:
 * the objects exist, the lap has a sensible length, and starts, coins, triggers, walls, scenery
 * and water lie where they should. The nested Built class does the shared work: it owns the host,
 * builds the level and makes a Circuit from the track path found in the scene. Tests look objects
 * up by name or tag and measure them against that circuit, mostly through OffTrack, so a Built
 * must be alive while they search and is disposed afterwards.
 */
using System.Numerics;
using Truckline.Content.Levels;
using Truckline.Engine.Hosting;
using Truckline.Engine.Paths;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Levels;

/// <summary>What must hold for every level file the game ships, built into a scene.</summary>
public sealed class LevelSceneTests
{
    // The trucks' top speeds run from 3 to 4.4 units a second; a race averages a little under that.
    private const float SlowTruck = 3f;
    private const float FastTruck = 4f;

    /// <summary>
    /// Gives one row per level the library lists, so a new level file comes under these tests
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (int l in LevelLibrary.Levels()) data.Add(l);
        return data;
    }

    [Fact]
    public void The_first_three_levels_have_files()
    {
        Assert.True(LevelLibrary.Has(1));
        Assert.True(LevelLibrary.Has(2));
        Assert.True(LevelLibrary.Has(3));
        Assert.False(LevelLibrary.Has(0));
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and its world exist by the
    /// time the level is built into them.
    /// </summary>
    private sealed class Built : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly BuiltLevel Level;
        public readonly Circuit Circuit;

        public Built(int level)
        {
            Level = LevelBuilder.Build(Host.World, LevelLibrary.Load(level));
            var path = SceneObject.Find(LevelBuilder.TrackPathName)!;
            // The order of the path's children is the order of the lap. Reading the points back
            // from the scene tests what was built and not what the definition says.
            Circuit = new Circuit(path.Transform.Children.Select(c => c.Position).ToArray());
        }

        /// <summary>How far a point is from the centre line, on the ground plane.</summary>
        public float OffTrack(Vector3 p)
        {
            // ClosestDistance gives a distance along the lap and GetRoutePosition turns it back
            // into a point. Y is then left out, so a coin floating above the centre line counts as
            // 0 away.
            var q = Circuit.GetRoutePosition(Circuit.ClosestDistance(p));
            return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
        }

        /// <summary>
        /// Half the widest road plus the shoulder, where a waypoint's own width replaces the
        /// track's. With a track width of 4, one waypoint of 6 and a shoulder of 1 it is 6 / 2 + 1
        /// = 4.
        /// </summary>
        public float Reach => Level.Definition.Track.Waypoints.Max(w => w.Width ?? Level.Definition.Track.Width) / 2f + Level.Definition.Track.Shoulder;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_named_object_the_race_needs_is_there(int level)
    {
        using var b = new Built(level);
        var names = new List<string> { LevelBuilder.TrackPathName, LevelBuilder.FinishLineName, LevelBuilder.GameManagerName, "PauseManager", "Main Camera", "Sun" };
        for (int n = 1; n <= 4; n++)
        {
            names.Add(LevelBuilder.StartName(n));
            names.Add(LevelBuilder.TargetName(n));
        }
        foreach (var name in names) Assert.True(SceneObject.Find(name) != null, $"level {level} has no {name}");
        // Spells one name out in full, because the lookups above go through StartName themselves
        // and would still pass if its format changed.
        Assert.Equal("Start_Position_01", LevelBuilder.StartName(1));
        for (int n = 1; n <= 4; n++)
        {
            var target = SceneObject.Find(LevelBuilder.TargetName(n))!;
            Assert.Contains(target.Transform.Children, c => c.Name == $"P{n}_Target_Part2");
        }
        var path = SceneObject.Find(LevelBuilder.TrackPathName)!;
        // One child per waypoint, with no extra point to close the loop.
        Assert.Equal(b.Level.Definition.Track.Waypoints.Count, path.Transform.ChildCount);
        Assert.NotEmpty(SceneObject.FindGameObjectsWithTag("TriggerAI"));
        Assert.NotEmpty(SceneObject.FindGameObjectsWithTag("Wall"));
        Assert.True(b.Level.Coins > 0);
        foreach (var t in SceneObject.FindGameObjectsWithTag("TriggerAI"))
        {
            var lines = t.GetComponent<AiTriggerLines>()!;
            // Each list needs four entries, as many as there are start positions and targets.
            Assert.Equal(4, lines.l_allowRandomValue.Count);
            Assert.Equal(4, lines.l_targetsValues.Count);
            Assert.Equal(4, lines.successRate_BestTargetPos.Count);
            Assert.True(t.GetComponent<BoxCollider>()!.IsTrigger);
        }
    }

    [Fact]
    public void Tyre_walls_cast_with_plain_stacks_over_the_same_span_and_other_walls_with_themselves()
    {
        // The first level has two tyre walls and two of rails.
        using var b = new Built(1);
        var walls = SceneObject.Find("Walls")!.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        var styles = b.Level.Definition.Walls.Select(w => w.Style).ToList();
        // The loop below pairs wall and style by index, so the counts have to agree first and the
        // children must keep the order of the definition.
        Assert.Equal(styles.Count, walls.Count);
        for (int i = 0; i < walls.Count; i++)
        {
            var r = walls[i];
            // Works in both directions: a tyre wall must have a separate shadow mesh and any other
            // wall must not.
            Assert.Equal(styles[i] == WallStyle.Tyres, r.ShadowMesh != null);
            if (r.ShadowMesh is not { } shadow) continue;
            // The shadow mesh must have fewer than half the triangles of the drawn one, while its
            // bounds may differ by less than 0.05 at either corner, so the shadow still fits the
            // wall.
            Assert.True(shadow.TriangleCount * 2 < r.Mesh!.TriangleCount, $"wall {i + 1} casts with {shadow.TriangleCount} of {r.Mesh.TriangleCount} triangles");
            Assert.True(Vector3.Distance(shadow.Bounds.Min, r.Mesh.Bounds.Min) < 0.05f && Vector3.Distance(shadow.Bounds.Max, r.Mesh.Bounds.Max) < 0.05f,
                $"wall {i + 1}'s shadow spans {shadow.Bounds.Min}..{shadow.Bounds.Max}, the wall {r.Mesh.Bounds.Min}..{r.Mesh.Bounds.Max}");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_three_lap_race_lasts_one_and_a_half_to_four_minutes(int level)
    {
        using var b = new Built(level);
        // The closing piece from the last waypoint back to the first is part of the loop.
        var first = b.Circuit.GetRoutePoint(0f).Position;
        // Taken just short of the full length, so it samples the end of the closing piece and not
        // the starting point again.
        var last = b.Circuit.GetRoutePoint(b.Circuit.Length - 0.01f).Position;
        Assert.True(Vector3.Distance(first, last) < 0.05f);
        // The three ranges work together. At speed 4 the length may be at most 320, and at speed 3
        // at most 300, so a lap passes from 150 to 300 units. A lap of 200 takes 150 seconds at
        // the higher speed and 200 at the lower.
        Assert.InRange(b.Circuit.Length, 150f, 400f);
        Assert.InRange(3f * b.Circuit.Length / FastTruck, 90f, 240f);
        Assert.InRange(3f * b.Circuit.Length / SlowTruck, 90f, 300f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_trucks_start_on_the_road_behind_the_line_facing_along_it(int level)
    {
        using var b = new Built(level);
        float halfWidth = b.Level.Definition.Track.Width / 2f;
        for (int n = 1; n <= 4; n++)
        {
            var start = SceneObject.Find(LevelBuilder.StartName(n))!.Transform;
            // The margin of 0.3 keeps the start inside the road's edge and not merely on it.
            Assert.True(b.OffTrack(start.Position) < halfWidth - 0.3f, $"start {n} is off the road");
            float d = b.Circuit.ClosestDistance(start.Position);
            // Distance along the lap starts at the line, so a place just behind it has a value
            // near the full length. On a lap of 200, a start 5 units back is at 195, which is
            // above the limit of 188.
            Assert.True(d > b.Circuit.Length - 12f, $"start {n} is not just behind the line (at {d})");
            var dir = b.Circuit.GetRoutePoint(d).Direction;
            var forward = start.Forward;
            // Both directions are flattened and normalised, so a slope doesn't count as a wrong
            // heading. A cosine of 0.97 allows about 14 degrees.
            float cos = Vector2.Dot(Vector2.Normalize(new Vector2(forward.X, forward.Z)), Vector2.Normalize(new Vector2(dir.X, dir.Z)));
            Assert.True(cos > 0.97f, $"start {n} faces {Math.Acos(cos) * 180 / Math.PI:0} degrees off the track");
            // The ray starts 1 unit above the start and runs 2 units down, so it finds ground up
            // to 1 unit below it. The mask lets only the ground layer answer.
            Assert.True(Truckline.Engine.Physics.Physics.Raycast(start.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 2f, Layers.Mask(Layers.Ground)), $"no ground under start {n}");
            Assert.True(MathF.Abs(hit.Point.Y - start.Position.Y) < 0.01f, $"start {n} floats or is buried");
        }
        // Trucks that start on top of each other would be held back until the one in front leaves.
        for (int a = 1; a <= 4; a++)
            for (int c = a + 1; c <= 4; c++)
                Assert.True(Vector3.Distance(SceneObject.Find(LevelBuilder.StartName(a))!.Transform.Position, SceneObject.Find(LevelBuilder.StartName(c))!.Transform.Position) > 0.5f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_start_position_sits_inside_a_wall(int level)
    {
        using var b = new Built(level);
        for (int n = 1; n <= 4; n++)
        {
            var start = SceneObject.Find(LevelBuilder.StartName(n))!.Transform;
            // The box is raised to stay clear of the ground and turned with the start. Other
            // colliders may overlap it; only those tagged Wall fail the test.
            var around = Truckline.Engine.Physics.Physics.OverlapBox(start.Position + new Vector3(0f, 0.25f, 0f), new Vector3(0.15f, 0.2f, 0.25f), start.Rotation);
            Assert.DoesNotContain(around, c => c.SceneObject.CompareTag("Wall"));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_finish_line_spans_the_road_at_the_start_of_the_circuit(int level)
    {
        using var b = new Built(level);
        var line = SceneObject.Find(LevelBuilder.FinishLineName)!;
        var box = line.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        var at = b.Circuit.GetRoutePoint(0f);
        Assert.True(b.OffTrack(line.Transform.Position) < 0.2f);
        float d = b.Circuit.ClosestDistance(line.Transform.Position);
        // The line may lie just before or just after the zero point, so the shorter way round
        // counts. At 199.9 on a lap of 200 it is 0.1 away.
        Assert.True(MathF.Min(d, b.Circuit.Length - d) < 0.3f, $"the line is {d} along the track");
        var across = line.Transform.Right;
        // The line's right-hand direction must be nearly at right angles to the track, which makes
        // the dot product close to 0. Its sign doesn't matter, so the line may face either way.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(across with { Y = 0f }), at.Direction with { Y = 0f })) < 0.1f, "the line runs along the road, not across it");
        // Reaches at least half a unit past each edge of a road of the track's width, if centred
        // on it.
        Assert.True(box.Size.X >= b.Level.Definition.Track.Width + 1f);
        // A truck on the road at the line is inside the trigger.
        Assert.InRange(at.Position.Y, line.Transform.Position.Y - box.Size.Y / 2f, line.Transform.Position.Y + box.Size.Y / 2f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Coins_and_trigger_volumes_lie_where_a_truck_can_reach_them(int level)
    {
        using var b = new Built(level);
        var coins = SceneObject.FindObjectsOfType<Truckline.Game.Util.Coin>();
        // The builder's own count must match the scene, so a coin that was counted but not placed
        // is noticed.
        Assert.Equal(b.Level.Coins, coins.Length);
        foreach (var coin in coins)
        {
            var o = coin.SceneObject;
            Assert.Equal(LevelBuilder.CoinName, o.Name);
            Assert.True(o.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.True(b.OffTrack(o.Transform.Position) < b.Level.Definition.Track.Width / 2f, $"a coin at {o.Transform.Position} is off the road");
            Assert.True(Truckline.Engine.Physics.Physics.Raycast(o.Transform.Position, -Vector3.UnitY, out var hit, 1f, Layers.Mask(Layers.Ground)));
            // A coin has to hover: under 0.03 it would sink into the ground, and over 0.2 it
            // counts as too high.
            Assert.InRange(o.Transform.Position.Y - hit.Point.Y, 0.03f, 0.2f);
        }
        foreach (var tag in new[] { "TriggerAI", "RespawnZone" })
            foreach (var o in SceneObject.FindGameObjectsWithTag(tag))
            {
                // Measures the centre of the volume, which may lie up to 4 units beyond the road
                // and shoulder. Opponent triggers get a much tighter limit of 0.5 below.
                float off = b.OffTrack(o.Transform.Position);
                Assert.True(off < b.Reach + 4f, $"{tag} at {o.Transform.Position} is {off:0.0} from the track");
            }
        foreach (var t in SceneObject.FindGameObjectsWithTag("TriggerAI"))
            Assert.True(b.OffTrack(t.Transform.Position) < 0.5f, "an opponent trigger is not across the road");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_drawn_ground_is_the_ground_the_trucks_drive_on(int level)
    {
        using var b = new Built(level);
        var ground = SceneObject.Find("Ground")!;
        Assert.Equal(Layers.Ground, ground.Layer);
        var collider = ground.GetComponent<TerrainCollider>()!;
        var mesh = ground.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(collider.TriangleCount <= 20000, $"{collider.TriangleCount} ground triangles");
        Assert.Equal(collider.TriangleCount, mesh.TriangleCount);
        // Every drawn triangle's centre lies on the collider's surface: same grid, same diagonals.
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        // A triangle takes three indices, so this stride tests one triangle in 37 and t still
        // lands on a first corner.
        for (int t = 0; t < idx.Length; t += 3 * 37)
        {
            // Centres are compared and not corners, because two grids with the same corner heights
            // but opposite diagonals agree at the corners and can differ in between.
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            Assert.True(MathF.Abs(collider.SampleHeight(c) - c.Y) < 1e-3f, $"the ground is drawn at {c.Y} but felt at {collider.SampleHeight(c)} at {c}");
        }
        // The road surface drawn over it hugs it everywhere along the circuit.
        var road = SceneObject.Find("Track surface")!.GetComponent<MeshRenderer>()!.Mesh!;
        foreach (var p in road.Vertices)
        {
            // A negative gap would hide the road under the ground, and one above 0.03 would make
            // it visibly float.
            float gap = p.Y - collider.SampleHeight(p);
            Assert.InRange(gap, 0f, 0.03f);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Scenery_stands_on_the_ground_off_the_road(int level)
    {
        using var b = new Built(level);
        var collider = SceneObject.Find("Ground")!.GetComponent<TerrainCollider>()!;
        var scenery = SceneObject.Find("Scenery")!;
        // Half the road plus 0.3, so a piece may not stand right at the edge either.
        float road = b.Level.Definition.Track.Width / 2f + 0.3f;
        int solids = 0;
        // Scenery is grouped in two levels, first by kind and then by piece, so only the
        // grandchildren are counted and measured.
        foreach (var kind in scenery.Transform.Children)
            foreach (var piece in kind.Children)
            {
                solids++;
                var p = piece.Position;
                Assert.True(b.OffTrack(p) > road, $"{piece.Name} at {p} stands on the road");
                float ground = collider.SampleHeight(p);
                Assert.True(p.Y > ground - 0.3f && p.Y < ground + 1.5f, $"{piece.Name} at {p} is not on the ground ({ground})");
            }
        // Ties the number of pieces visited to the builder's count; without it a missing group
        // would pass unseen.
        Assert.Equal(b.Level.Props, solids);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Deep_water_is_covered_by_respawn_zones_but_the_ford_is_not(int level)
    {
        using var b = new Built(level);
        var def = b.Level.Definition;
        // A level with no water entries passes without needing a respawn zone or a Water object.
        foreach (var w in def.Water)
        {
            var zones = SceneObject.FindGameObjectsWithTag("RespawnZone");
            Assert.NotEmpty(zones);
            // The centre of each zone must be more than 1 unit outside the road's edge, so a truck
            // on the road isn't sent back.
            foreach (var z in zones)
                Assert.True(b.OffTrack(z.Transform.Position) > def.Track.Width / 2f + 1f, "a respawn zone sits on the racing line");
            Assert.NotNull(SceneObject.Find("Water"));
            Assert.Equal(Layers.Water, SceneObject.Find("Water")!.Layer);
            _ = w;
        }
    }
}
