/*
 * Checks raycasts, linecasts, box overlaps and layer masks against shapes whose faces lie at known
 * places. The query functions are static and take no scene, so a test that calls them builds its
 * PhysicsScene or Row first and disposes it at the end. Row's walls differ in layer or trigger
 * flag, so the wall a ray stops at tells which filter applied.
 */
using System.Numerics;
using Truckline.Engine.Physics;
using PhysicsApi = Truckline.Engine.Physics.Physics;

namespace Truckline.Tests.Physics;

public class QueryTests
{
    // A row of walls along +x: a trigger, an ignore-raycast wall, a water wall, a default wall.
    private sealed class Row : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly BoxCollider Trigger, Hidden, Water, Wall;

        /// <summary>
        /// The walls are 1 thick, so their near faces are at x = 1.5, 3.5, 5.5 and 7.5 and their
        /// far faces 1 further on. The distances expected in the tests follow from these.
        /// </summary>
        public Row()
        {
            Trigger = Scene.StaticBox("Trigger", new Vector3(2f, 0f, 0f), new Vector3(1f, 4f, 4f));
            Trigger.IsTrigger = true;
            Hidden = Scene.StaticBox("Hidden", new Vector3(4f, 0f, 0f), new Vector3(1f, 4f, 4f), Layers.IgnoreRaycast);
            Water = Scene.StaticBox("Water", new Vector3(6f, 0f, 0f), new Vector3(1f, 4f, 4f), Layers.Water);
            Wall = Scene.StaticBox("Wall", new Vector3(8f, 0f, 0f), new Vector3(1f, 4f, 4f));
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The default mask leaves out the ignore-raycast layer and UseGlobal passes over triggers
    /// here, so the first case reaches Water at 5.5. Allowing triggers stops the ray at 1.5, and
    /// AllLayers stops it at Hidden, 3.5. No wall is on the Ground layer, and a null name stands
    /// for that miss.
    /// </summary>
    [Theory]
    [InlineData(PhysicsApi.DefaultRaycastLayers, false, "Water", 5.5f)]
    [InlineData(PhysicsApi.DefaultRaycastLayers, true, "Trigger", 1.5f)]
    [InlineData(PhysicsApi.AllLayers, false, "Hidden", 3.5f)]
    [InlineData(1 << Layers.Default, false, "Wall", 7.5f)]
    [InlineData(1 << Layers.Ground, false, null, 0f)]
    public void Raycast_returns_the_nearest_collider_the_mask_allows(int mask, bool triggers, string? expected, float distance)
    {
        using var row = new Row();
        var q = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.UseGlobal;
        // The direction has length 3, yet distances come back in world units, not in multiples of
        // it.
        bool hit = PhysicsApi.Raycast(new Vector3(0f, 0.5f, 0.25f), new Vector3(3f, 0f, 0f), out var h, 100f, mask, q);
        if (expected == null) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(distance, h.Point.X, 3);
        Assert.Equal(0.5f, h.Point.Y, 3);
        Assert.Equal(-1f, h.Normal.X, 3);
        Assert.Null(h.Rigidbody);
        Assert.Same(h.Collider.Transform, h.Transform);
    }

    [Fact]
    public void Raycast_stops_at_max_distance_and_starts_outside_the_collider_it_is_in()
    {
        using var row = new Row();
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 5f));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 5.6f));
        // From inside the water wall, the first thing hit is the next wall.
        Assert.True(PhysicsApi.Raycast(new Vector3(6f, 0f, 0f), Vector3.UnitX, out var h));
        Assert.Equal("Wall", h.Collider.Name);
        Assert.Equal(1.5f, h.Distance, 3);
    }

    [Fact]
    public void Raycast_hits_a_dynamic_body_and_reports_it()
    {
        using var scene = new PhysicsScene();
        var rb = scene.DynamicSphere("Ball", new Vector3(0f, 10f, 5f), 1f);
        rb.UseGravity = false;
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), Vector3.UnitZ, out var h));
        Assert.Same(rb, h.Rigidbody);
        // With a body, the hit's Transform is the body's; without one, as in Row, it is the
        // collider's.
        Assert.Same(rb.Transform, h.Transform);
        Assert.Equal(4f, h.Distance, 2);
        Assert.Equal(-1f, h.Normal.Z, 2);
    }

    [Fact]
    public void Linecast_sees_only_the_segment()
    {
        using var row = new Row();
        // The segment passes through Trigger and Hidden, which are both ignored, and ends short of
        // Water's face at 5.5.
        Assert.False(PhysicsApi.Linecast(new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 0f)));
        Assert.True(PhysicsApi.Linecast(new Vector3(0f, 0f, 0f), new Vector3(7f, 0f, 0f), out var h));
        Assert.Equal("Water", h.Collider.Name);
        // Backwards the segment meets the wall first.
        Assert.True(PhysicsApi.Linecast(new Vector3(10f, 0f, 0f), new Vector3(0f, 0f, 0f), out h, 1 << Layers.Default));
        Assert.Equal("Wall", h.Collider.Name);
        // The ray comes from x = 10 and meets the far face at 8.5, hence a +x normal and a
        // distance of 1.5.
        Assert.Equal(1f, h.Normal.X, 3);
        Assert.Equal(1.5f, h.Distance, 3);
    }

    /// <summary>
    /// A begins at x = 1.5 and B at z = -1.5. A half length of 2 reaches A, or B once turned by 90
    /// degrees, while 1.4 reaches neither. At 45 degrees the bounds extend to (2.4 + 0.2) · 0.707 =
    /// 1.84, past 1.5, but the box's ends lie near (1.7, -1.7), clear of both.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, "A")]
    [InlineData(90f, 2f, "B")]
    [InlineData(0f, 1.4f, "")]
    // Turned halfway, the box's bounds reach A's but the box itself passes between A and B.
    [InlineData(45f, 2.4f, "")]
    public void Overlap_box_tests_the_turned_box_not_its_bounds(float yaw, float halfLength, string expected)
    {
        using var scene = new PhysicsScene();
        scene.StaticBox("A", new Vector3(2f, 0f, 0f), Vector3.One);
        scene.StaticBox("B", new Vector3(0f, 0f, -2f), Vector3.One);
        var found = PhysicsApi.OverlapBox(Vector3.Zero, new Vector3(halfLength, 0.2f, 0.2f), Quat.Euler(0f, yaw, 0f));
        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name).OrderBy(n => n)));
    }

    [Fact]
    public void Overlap_box_honours_the_layer_mask_and_triggers_and_writes_into_the_callers_array()
    {
        using var row = new Row();
        var results = new Collider[8];
        var center = new Vector3(5f, 0f, 0f);
        var half = new Vector3(3.2f, 1f, 1f);
        int n = PhysicsApi.OverlapBoxNonAlloc(center, half, results, Quaternion.Identity);
        // The box spans x = 1.8 to 8.2 and touches all four walls. Without a mask Hidden is found
        // too, unlike with a raycast, and only the trigger is left out. The names are sorted so
        // that the test does not depend on the order of results.
        Assert.Equal(new[] { "Hidden", "Wall", "Water" }, results.Take(n).Select(c => c.Name).OrderBy(x => x));
        n = PhysicsApi.OverlapBoxNonAlloc(center, half, results, Quaternion.Identity, 1 << Layers.Water);
        Assert.Equal(1, n);
        Assert.Same(row.Water, results[0]);
        n = PhysicsApi.OverlapBoxNonAlloc(center, half, results, Quaternion.Identity, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(4, n);
        var small = new Collider[2];
        // Three colliders match but the array has two places: the return value counts what was
        // written, not what was found.
        Assert.Equal(2, PhysicsApi.OverlapBoxNonAlloc(center, half, small, Quaternion.Identity));
    }

    [Fact]
    public void Moving_a_static_collider_moves_it_for_queries_after_the_next_step()
    {
        using var scene = new PhysicsScene();
        var wall = scene.StaticBox("Wall", new Vector3(5f, 0f, 0f), Vector3.One);
        scene.Steps(1);
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        scene.Steps(1);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f));
        Assert.Equal(4.5f, h.Distance, 3);

        wall.Size = new Vector3(1f, 1f, 3f);
        // No step in between: a new Size counts for queries at once, bringing the face from 4.5 to
        // 5 - 1.5 = 3.5.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 10f));
        Assert.Equal(3.5f, h.Distance, 3);
    }

    [Fact]
    public void Layers_name_the_engine_layers_and_build_masks()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, Layers.NameToLayer("Water"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(8, Layers.NameToLayer("Ground"));
        Assert.Equal(9, Layers.NameToLayer("Car"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // GetMask must leave unknown names out: shifting 1 by the -1 that NameToLayer returns
        // would set bit 31.
        Assert.Equal((1 << 8) | (1 << 9), Layers.GetMask("Ground", "Car", "Nope"));
        Assert.Equal("Car", Layers.LayerToName(9));
    }
}
