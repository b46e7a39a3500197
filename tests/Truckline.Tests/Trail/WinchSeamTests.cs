/*
 * Checks the two places where trail code handles a winch through its interface: the camera's
 * static install hook and the autopilot's decision to throw it. FakeWinch stands in for the real
 * one and only records calls, so no pulling force acts on the truck. The constructor puts a truck
 * on a small flat ground and lets it settle for half a second; each test then adds its own camera,
 * or its own wall, anchors and race.
 */
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Game.Opponents;
using Truckline.Game.Trail;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Trail;

/// <summary>Where the winch meets the trail: the camera mounts it, the autopilot throws it at an anchor when the truck stalls.</summary>
public sealed class WinchSeamTests : IDisposable
{
    private sealed class FakeWinch : ITruckWinch
    {
        public bool Connected { get; private set; }
        /// <summary>
        /// Null until the first throw. Release leaves it as it is, so the target can still be read
        /// afterwards.
        /// </summary>
        public Vector3? AnchoredAt;
        public int PullSteps;

        public void Anchor(Vector3 point)
        {
            AnchoredAt = point;
            Connected = true;
        }

        public void Pull(bool held)
        {
            // Counts only the steps with the pull held, not each call.
            if (held) PullSteps++;
        }

        public void Release() => Connected = false;
    }

    private readonly HeadlessHost host = new(0.02f);
    private readonly BotController truck;

    public WinchSeamTests()
    {
        var w = host.World;
        w.MakeCurrent();
        var ground = new SceneObject(w, "Ground", null) { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var o = TrailTrucks.Truck(2).Instantiate(null);
        o.Transform.Position = new Vector3(0f, 0.05f, 0f);
        truck = o.GetComponent<BotController>()!;
        truck.alwaysWinch = true;
        host.RunSeconds(0.5f);
    }

    public void Dispose()
    {
        // The hook is static, so a fake left in it would reach the next test that mounts a winch.
        TrailCamera.InstallWinch = null;
        host.Dispose();
    }

    [Fact]
    public void The_camera_mounts_a_winch_only_on_a_truck_that_carries_one()
    {
        var mounted = new List<IWheelColliderTruck>();
        TrailCamera.InstallWinch = t =>
        {
            mounted.Add(t);
            return new FakeWinch();
        };
        var cam = new SceneObject(host.World, "Main Camera", null).AddComponent<TrailCamera>();
        truck.hasWinch = false;
        cam.InitCamera(truck);
        Assert.Empty(mounted);
        truck.hasWinch = true;
        cam.InitCamera(truck);
        // The repeated call must not mount a second winch: the hook would add the truck to the
        // list again and Assert.Single would fail.
        cam.InitCamera(truck);
        Assert.Same(truck, Assert.Single(mounted));
        Assert.IsType<FakeWinch>(truck.winch);
        Assert.NotNull(truck.WinchHolder);
        Assert.Equal("WinchHolder", truck.WinchHolder!.Name);
        Assert.Same(truck.rb, truck.Body);
    }

    [Fact]
    public void The_autopilot_anchors_ahead_and_pulls_when_the_truck_stalls()
    {
        var wall = new SceneObject(host.World, "Wall", null);
        // The wall is 0.2 thick, so its near face stands at z = 0.25, close in front of the truck,
        // and it rises from the ground to 0.4. Full throttle against it produces the stall.
        wall.Transform.Position = new Vector3(0f, 0.2f, 0.35f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.4f, 0.2f);
        var behind = new SceneObject(host.World, "Anchor behind", null).AddComponent<TrailAnchor>();
        behind.Transform.Position = new Vector3(0f, 0.3f, -2f);
        var ahead = new SceneObject(host.World, "Anchor ahead", null).AddComponent<TrailAnchor>();
        ahead.Transform.Position = new Vector3(0.5f, 0.3f, 3f);
        var far = new SceneObject(host.World, "Anchor far", null).AddComponent<TrailAnchor>();
        far.Transform.Position = new Vector3(0f, 0.3f, 30f);
        var race = new SceneObject(host.World, "Trail_Manager", null).AddComponent<TrailRace>();
        // The anchor behind comes first in the list and the far one stands 30 units off, so taking
        // the first entry or the most distant one would fail. Only the anchor at z = 3 is the
        // right choice.
        race.anchors.AddRange([behind, ahead, far]);
        var winch = new FakeWinch();
        truck.winch = winch;
        var hand = truck.SceneObject.AddComponent<AutopilotWinch>();
        hand.race = race;

        // Rolling freely the winch stays on the drum.
        for (int i = 0; i < 10; i++)
        {
            // Ten steps are 0.2 seconds, too short for the autopilot to treat the truck as
            // stalled.
            truck.inputs.SetAccel(1f);
            host.Step();
        }
        Assert.Null(winch.AnchoredAt);
        // Ends after 20 held steps, or after 150 steps, three seconds, if the autopilot never
        // pulls.
        for (int i = 0; i < 150 && winch.PullSteps < 20; i++)
        {
            truck.inputs.SetAccel(1f);
            host.Step();
        }
        Assert.Equal(ahead.Transform.Position, winch.AnchoredAt);
        Assert.True(winch.PullSteps >= 20);
        // One throw counts as one pull however many steps it is held, so this stays at 1 while
        // PullSteps reaches 20.
        Assert.Equal(1, hand.pulls);
    }
}
