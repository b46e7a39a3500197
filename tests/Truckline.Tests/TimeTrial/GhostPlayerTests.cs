/*
 * Tests the ghost that GhostPlayer.Spawn makes from a truck's transform, a recorded run, a
 * material and a clock callback. The tests set a captured time variable and step the host; the
 * ghost reads the clock and takes the run's pose for that time. They also check that the copy has
 * no physics or controls, outlives its truck, replays without allocating and takes new part
 * positions from Refit.
 */
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game.TimeTrial;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.TimeTrial;

/// <summary>The ghost is the truck's look and nothing else, and it stands where the run was at each race time.</summary>
public sealed class GhostPlayerTests
{
    /// <summary>
    /// Builds a run straight from GhostFileTests.Pose, without a recorder. The 301 poses at ten a
    /// second span 0 to 30.0 s, and the race time of 29.95 s falls between the last two.
    /// </summary>
    private static GhostRun Run()
    {
        int n = 301;
        var p = new Vector3[n];
        var q = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var (pp, qq) = GhostFileTests.Pose(i / 10f);
            p[i] = pp;
            q[i] = qq;
        }
        return new GhostRun(1, 2, 10, 29.95f, p, q, n);
    }

    [Fact]
    public void The_ghost_replays_the_recorded_poses_as_a_body_without_physics()
    {
        using var host = new HeadlessHost(1f / 30f);
        var truck = TruckTemplates.Truck(2).Instantiate(new Vector3(0f, 0.15f, 0f), Quaternion.Identity);
        var look = new Material(new Color(0.6f, 0.85f, 1f, 0.35f), "Ghost") { Transparent = true };
        float time = 0f;
        var run = Run();
        var ghost = GhostPlayer.Spawn(truck.Transform, run, look, () => time);
        var body = ghost.SceneObject;

        var renderers = body.GetComponentsInChildren<MeshRenderer>();
        // Only renderers that have a mesh are expected on the ghost. The NotEmpty check below
        // keeps 0 against 0 from passing.
        Assert.Equal(truck.GetComponentsInChildren<MeshRenderer>().Count(r => r.Mesh != null), renderers.Length);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Same(look, r.Material));
        Assert.Empty(body.GetComponentsInChildren<Collider>(true));
        Assert.Empty(body.GetComponentsInChildren<Rigidbody>(true));
        Assert.Empty(body.GetComponentsInChildren<CarController>(true));

        for (int frame = 0; frame < 400; frame++)
        {
            // The clock must be set before the step, because the ghost reads it during the step.
            // The last frame is at 399 × 0.071 = 28.3 s, still inside the run.
            time = frame * 0.071f;
            host.Step();
            run.PoseAt(time, out var p, out var q);
            float t = Math.Min(time, run.Duration);
            var (ep, eq) = GhostFileTests.Pose(t);
            // Exact equality with PoseAt shows that the ghost adds no smoothing or lag. The next
            // check is looser because the run is interpolated between samples while Pose is the
            // true curve.
            Assert.Equal(p, body.Transform.Position);
            Assert.True(Vector3.Distance(ep, body.Transform.Position) < 0.3f, $"frame {frame}");
            // The sign is dropped because q and -q are the same rotation; 0.9999 allows about 1.6
            // degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(q, body.Transform.Rotation)) > 0.9999f, $"frame {frame}");
        }
    }

    [Fact]
    public void A_replaying_ghost_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost(1f / 30f);
        var truck = TruckTemplates.Truck(1).Instantiate(Vector3.Zero, Quaternion.Identity);
        float time = 0f;
        var ghost = GhostPlayer.Spawn(truck.Transform, Run(), new Material("Ghost") { Transparent = true }, () => time);
        // The ghost must replay without its truck. The second that follows lets the removal and
        // any first-frame work finish before allocations are counted, while the race clock stays
        // at 0.
        Engine.SceneObject.Destroy(truck);
        host.RunSeconds(1f);
        var start = ghost.Transform.Position;
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                time += 1f / 30f;
                host.Step();
            }
        });
        Assert.Equal(0, bytes);
        // Proves that the ghost was really moving during the four measured seconds; an idle one
        // would also allocate nothing.
        Assert.NotEqual(start, ghost.Transform.Position);
    }

    [Fact]
    public void Refitting_takes_the_parts_places_again_from_the_truck()
    {
        using var host = new HeadlessHost(1f / 30f);
        var truck = new Engine.SceneObject(host.World, "Truck");
        var wheel = new Engine.SceneObject(host.World, "Wheel", truck);
        var hidden = new Engine.SceneObject(host.World, "Spare", truck);
        hidden.SetActive(false);
        var hub = new Engine.SceneObject(host.World, "Hub", wheel);
        wheel.Transform.LocalPosition = new Vector3(1f, -0.6f, 1.2f);
        // A null clock is accepted here, as this test never steps the host.
        var ghost = GhostPlayer.Spawn(truck.Transform, Run(), new Material("Ghost") { Transparent = true }, null);
        // The inactive spare is left out, so the wheel is the only direct child. Neither part has
        // a mesh, so the copy follows the hierarchy and not just the renderers.
        Assert.Equal(1, ghost.Transform.ChildCount);

        // The truck settles on its springs before the start.
        wheel.Transform.LocalPosition = new Vector3(1f, -0.35f, 1.2f);
        hub.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.5f, 0f);
        // Refit has to reach nested parts too: the wheel's new height and the hub's new rotation
        // are both compared in local space.
        ghost.Refit(truck.Transform);
        var copy = ghost.Transform.GetChild(0);
        Assert.Equal("Wheel", copy.SceneObject.Name);
        Assert.Equal(wheel.Transform.LocalPosition, copy.LocalPosition);
        Assert.Equal(hub.Transform.LocalRotation, copy.GetChild(0).LocalRotation);
    }
}
