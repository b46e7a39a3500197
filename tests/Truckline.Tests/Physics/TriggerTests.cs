/*
 * Moves bodies and trigger boxes through each other and compares the recorded enter and exit
 * messages with exact lists, so a missing, repeated or misordered event fails. Recorders on the
 * objects log the name of the other party, and the tests step the scene between moves so that
 * overlaps are noticed. The cases cover static and carried triggers, sleeping bodies, objects
 * switched off or destroyed in mid-overlap, child colliders and ignored layers.
 */
using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The 2 m cube reaches 1 m from its centre on each axis, which the distances in the tests rely
    /// on. Its object name is what the recorders log as "enter Zone".
    /// </summary>
    private static BoxCollider Zone(PhysicsScene scene, Vector3 at)
    {
        var zone = scene.StaticBox("Zone", at, new Vector3(2f, 2f, 2f));
        zone.IsTrigger = true;
        return zone;
    }

    [Fact]
    public void Body_passing_through_a_static_trigger_enters_once_and_exits_once()
    {
        using var scene = new PhysicsScene();
        var zone = Zone(scene, new Vector3(0f, 5f, 0f));
        var zoneLog = zone.SceneObject.AddComponent<EventRecorder>();
        var rb = scene.DynamicSphere("Ball", new Vector3(-4f, 5f, 0f), 0.3f);
        rb.UseGravity = false;
        var ballLog = rb.SceneObject.AddComponent<EventRecorder>();
        rb.Velocity = new Vector3(4f, 0f, 0f);

        // At 4 m/s and 20 ms a step, 40 steps bring the ball from x = -4 to -0.8, past first
        // contact at -1.3 (zone edge plus radius). The next 60 take it to x = 4, well beyond the
        // last contact at 1.3.
        scene.Steps(40);
        Assert.Equal(new[] { "enter Zone" }, ballLog.Log);
        Assert.Equal(new[] { "enter Ball" }, zoneLog.Log);
        // The speed must be unchanged inside the zone: a trigger reports the overlap but doesn't
        // push back.
        Assert.Equal(4f, rb.Velocity.X, 3);

        scene.Steps(60);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballLog.Log);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneLog.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_moving_over_a_resting_body_enters_once_and_exits_once(bool kinematicTrigger)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var crate = scene.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var crateLog = crate.SceneObject.AddComponent<EventRecorder>();
        // The crate has to be asleep before the zone arrives, since the case under test is a
        // trigger reaching a body that is no longer moving.
        scene.Steps(150);
        Assert.True(crate.IsSleeping, "the resting crate has gone to sleep");

        var zone = Zone(scene, new Vector3(-5f, 1f, 0f));
        Rigidbody? carrier = null;
        if (kinematicTrigger)
        {
            carrier = zone.SceneObject.AddComponent<Rigidbody>();
            carrier.IsKinematic = true;
        }
        // The zone goes from x = -5 to 5 in steps of 0.1 and overlaps the crate while its centre
        // is within 1.5 of it. At i = 50 it stands at x = 0.1, in the middle of the overlap, so
        // exactly one enter is due.
        for (int i = 0; i < 100; i++)
        {
            var next = zone.Transform.Position + new Vector3(0.1f, 0f, 0f);
            // With a rigidbody the zone moves through the physics step; without one its transform
            // is set directly, and both routes must give the same events.
            if (carrier != null) carrier.MovePosition(next);
            else zone.Transform.Position = next;
            scene.Steps(1);
            if (i == 50) Assert.Equal(new[] { "enter Zone" }, crateLog.Triggers);
        }
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, crateLog.Triggers);
        Assert.InRange(crate.Position.X, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData("disable trigger")]
    [InlineData("deactivate body")]
    [InlineData("destroy body")]
    [InlineData("destroy trigger")]
    public void Leaving_by_disable_or_destroy_still_raises_one_exit(string how)
    {
        using var scene = new PhysicsScene();
        var zone = Zone(scene, new Vector3(0f, 5f, 0f));
        var zoneLog = zone.SceneObject.AddComponent<EventRecorder>();
        var rb = scene.DynamicSphere("Ball", new Vector3(0f, 5f, 0f), 0.3f);
        rb.UseGravity = false;
        var ballLog = rb.SceneObject.AddComponent<EventRecorder>();
        scene.Steps(3);
        Assert.Equal(new[] { "enter Zone" }, ballLog.Log);

        // The ball hangs still inside the zone, so the exit can only come from the change made
        // here, not from movement.
        switch (how)
        {
            case "disable trigger": zone.Enabled = false; break;
            case "deactivate body": rb.SceneObject.SetActive(false); break;
            case "destroy body": SceneObject.Destroy(rb.SceneObject); break;
            case "destroy trigger": SceneObject.Destroy(zone.SceneObject); break;
        }
        scene.Steps(10);

        bool zoneAlive = how != "destroy trigger";
        // A deactivated or destroyed ball logs no exit of its own, so its list stops at the enter.
        // The zone's list still has to show the exit whenever the zone itself survives.
        bool ballListens = how is "disable trigger" or "destroy trigger";
        Assert.Equal(ballListens ? new[] { "enter Zone", "exit Zone" } : new[] { "enter Zone" }, ballLog.Log);
        if (zoneAlive) Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneLog.Log);

        // The ball has not moved, so enabling the zone again must count as a new overlap and raise
        // a second enter.
        if (how == "disable trigger")
        {
            zone.Enabled = true;
            scene.Steps(3);
            Assert.Equal(new[] { "enter Zone", "exit Zone", "enter Zone" }, ballLog.Log);
        }
    }

    [Fact]
    public void Collider_on_a_child_reports_to_the_child_and_to_the_bodys_object()
    {
        using var scene = new PhysicsScene();
        Zone(scene, new Vector3(0f, 5f, 0f));
        var truck = new SceneObject(scene.World, "Truck");
        truck.Transform.Position = new Vector3(-4f, 5f, 0f);
        var rb = truck.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var truckLog = truck.AddComponent<EventRecorder>();
        var cab = new SceneObject(scene.World, "Cab", truck);
        cab.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var cabLog = cab.AddComponent<EventRecorder>();
        rb.Velocity = new Vector3(5f, 0f, 0f);
        // At 5 m/s the 100 steps carry the truck about 10 m, from x = -4 to 6, so the cab passes
        // right through the zone. The collider is on the cab and the rigidbody on its parent, and
        // each object's recorder must get the pair of events once.
        scene.Steps(100);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, cabLog.Log);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, truckLog.Log);
        Assert.Same(rb, cab.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Ignored_layers_neither_trigger_nor_collide()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground(layer: Layers.Ground);
        var zone = Zone(scene, new Vector3(0f, 3f, 0f));
        zone.SceneObject.Layer = Layers.Water;
        // The ball starts at the zone's centre, so an empty log shows that the overlap itself was
        // ignored.
        var rb = scene.DynamicSphere("Ball", new Vector3(0f, 3f, 0f), 0.3f);
        rb.SceneObject.Layer = Layers.Car;
        var log = rb.SceneObject.AddComponent<EventRecorder>();
        Truckline.Engine.Physics.Physics.IgnoreLayerCollision(Layers.Car, Layers.Water);
        Truckline.Engine.Physics.Physics.IgnoreLayerCollision(Layers.Car, Layers.Ground);
        // Asks with the layers in the opposite order to the call that set them, because the rule
        // holds for the pair in either order.
        Assert.True(Truckline.Engine.Physics.Physics.GetIgnoreLayerCollision(Layers.Ground, Layers.Car));
        scene.Steps(60);
        Assert.Empty(log.Log);
        Assert.True(rb.Position.Y < -1f, "it fell through the ground it ignores");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void A_trigger_carried_by_a_body_meets_the_ground_grid_statics_and_other_bodies(float groundYaw)
    {
        using var scene = new PhysicsScene();
        // A sloping grid, as it stands and turned.
        var ground = scene.Terrain(20, 1f, (x, z) => 0.2f * x, new Vector3(-10f, 0f, -10f));
        ground.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(groundYaw, 0f, 0f);
        var wall = scene.StaticBox("Wall", new Vector3(0f, 5f, 6f), new Vector3(4f, 2f, 0.5f));
        var other = scene.DynamicBox("Other", new Vector3(-6f, 5f, 0f), Vector3.One);
        // Both this body and the sensor's carrier are kinematic, so the last pair of events covers
        // a trigger between two bodies that forces don't move.
        other.IsKinematic = true;

        var sensorObject = new SceneObject(scene.World, "Sensor");
        sensorObject.Transform.Position = new Vector3(0f, 6f, 0f);
        var sensor = sensorObject.AddComponent<BoxCollider>();
        sensor.Size = new Vector3(1f, 0.1f, 1f);
        sensor.IsTrigger = true;
        var carrier = sensorObject.AddComponent<Rigidbody>();
        carrier.IsKinematic = true;
        var log = sensorObject.AddComponent<EventRecorder>();
        scene.Steps(2);
        Assert.Empty(log.Log);

        void MoveTo(Vector3 p) { carrier.MovePosition(p); scene.Steps(2); }
        // Turning the grid swings it about its corner at (-10, 0, -10), which changes the height
        // under the origin, so that height is sampled instead of worked out from the slope.
        float groundY = ground.SampleHeight(Vector3.Zero);
        // The sensor is 0.1 thick, so with its centre 0.02 above the ground its underside lies
        // 0.03 below it. At 0.5 it clears the slope, which rises only about 0.1 across half its
        // width.
        MoveTo(new Vector3(0f, groundY + 0.02f, 0f));
        Assert.Equal(new[] { "enter Terrain" }, log.Log);
        MoveTo(new Vector3(0f, groundY + 0.5f, 0f));
        Assert.Equal(new[] { "enter Terrain", "exit Terrain" }, log.Log);

        log.Log.Clear();
        // At z = 5.5 the sensor reaches z = 6, past the wall's near face at 5.75; at z = 3 it is
        // clear again. The next two moves put it into the other body and then lift it 3 m above.
        MoveTo(new Vector3(0f, 5f, 5.5f));
        MoveTo(new Vector3(0f, 5f, 3f));
        MoveTo(new Vector3(-6f, 5f, 0.3f));
        MoveTo(new Vector3(-6f, 8f, 0f));
        Assert.Equal(new[] { "enter Wall", "exit Wall", "enter Other", "exit Other" }, log.Log);
    }
}
