/*
 * Tests the skid marks laid by wheel colliders, using a four-wheeled body on flat ground. Rig
 * builds the ground, the mark manager and the car, and each test then sets the body's velocity
 * directly to make it roll or slide. After each step or short run the tests read every wheel's
 * lastSkidmark, which is -1 while no mark is being laid, and look up the segment corners in the
 * shared SkidMarks.
 */
using System.Numerics;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Engine.Hosting;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Effects;

/// <summary>A small car on wheel colliders, the kind the bot trucks are, for the skid marks under it.</summary>
internal sealed class SmallWheelCar : Component, IWheelColliderTruck
{
    public Rigidbody? Body => GetComponent<Rigidbody>();
    public float WheelWidth => 0.04f;
    public float WheelOffset => 0.01f;
    public bool InWater { get; set; }
    /// <summary>
    /// Projects the velocity on the car's forward axis, so a pure sideways slide gives 0 and
    /// reversing gives a negative value. It is also 0 without a body.
    /// </summary>
    public float ForwardSpeed => Body is { } b ? System.Numerics.Vector3.Dot(b.Velocity, Transform.Forward) : 0f;
    public Transform? WinchHolder => null;
}

public sealed class WheelColliderSkidTests
{
    /// <summary>
    /// Owns the headless host, so each test must dispose its rig. Wheels and Skids share one index:
    /// entry k of both sits on the same wheel object.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(0.02f);
        public readonly SkidMarks Marks;
        public readonly Rigidbody Body;
        public readonly WheelCollider[] Wheels = new WheelCollider[4];
        public readonly WheelColliderSkid[] Skids = new WheelColliderSkid[4];

        public Rig()
        {
            var w = Host.World;
            var ground = new SceneObject(w, "Ground", null) { Layer = Layers.Ground };
            // A box one unit high centred at -0.5 puts the ground's surface at height 0, which the
            // mark heights are checked against.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            var manager = new SceneObject(w, "Skidmarks", null).AddComponent<SkidMarkManager>();
            Marks = manager.marks!;

            var root = new SceneObject(w, "Bot", null) { Layer = Layers.Car, Tag = "Car" };
            root.Transform.Position = new Vector3(0f, 0.12f, 0f);
            root.AddComponent<BoxCollider>().Size = new Vector3(0.18f, 0.06f, 0.38f);
            Body = root.AddComponent<Rigidbody>();
            Body.Mass = 40f;
            root.AddComponent<SmallWheelCar>();
            int k = 0;
            // The order is left then right at positive Z, then left then right at negative Z;
            // isLeft below comes from the sign of x.
            foreach (var (x, z) in new[] { (-0.09f, 0.13f), (0.09f, 0.13f), (-0.09f, -0.13f), (0.09f, -0.13f) })
            {
                var o = new SceneObject(w, $"Wheel{k}", root) { Layer = Layers.Car };
                o.Transform.LocalPosition = new Vector3(x, -0.02f, z);
                var wc = o.AddComponent<WheelCollider>();
                wc.Radius = 0.05f;
                wc.SuspensionDistance = 0.05f;
                wc.Mass = 1f;
                wc.SuspensionSpring = new JointSpring(5000f, 250f, 0.5f);
                // The wheels look for contact on the ground layer only, not on the layer given to
                // the car's own box.
                wc.LayerMask = 1 << Layers.Ground;
                Wheels[k] = wc;
                var skid = o.AddComponent<WheelColliderSkid>();
                skid.isLeft = x < 0f;
                Skids[k++] = skid;
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Rolling_straight_lays_nothing()
    {
        using var r = new Rig();
        r.Host.RunSeconds(1f);
        r.Body.Velocity = new Vector3(0f, 0f, 2.5f);
        // The wheels need a few steps to spin up to the road speed, and that spin-up is a real skid.
        r.Host.RunSeconds(0.3f);
        // Removes the marks of the spin-up, so the count at the end covers just the 30 steps of
        // steady rolling.
        r.Marks.Clear();
        for (int i = 0; i < 30; i++)
        {
            r.Host.Step();
            Assert.All(r.Skids, s => Assert.Equal(-1, s.lastSkidmark));
        }
        // A car that had stopped would leave no marks either, so it must still be moving.
        Assert.True(r.Body.Velocity.Z > 1.5f, $"slowed to {r.Body.Velocity.Z:F2}");
        Assert.Equal(0, r.Marks.SegmentCount);
    }

    [Fact]
    public void A_sideways_slide_lays_one_joined_strip_per_wheel_on_the_ground_under_it()
    {
        using var r = new Rig();
        // Lower sideways stiffness lets the tyres keep sliding instead of catching at once. Only
        // the stiffness differs from the default curve.
        foreach (var wc in r.Wheels) wc.SidewaysFriction = WheelFrictionCurve.DefaultSideways with { Stiffness = 0.25f };
        r.Host.RunSeconds(1f);
        r.Body.Velocity = new Vector3(3f, 0f, 0.5f);

        var last = new int[4];
        Array.Fill(last, -1);
        int joins = 0;
        for (int i = 0; i < 15; i++)
        {
            r.Host.Step();
            for (int k = 0; k < 4; k++)
            {
                int index = r.Skids[k].lastSkidmark;
                // Counts a join only when the wheel had a mark before this step and has a
                // different one now; the first mark of a strip has nothing to join.
                if (index >= 0 && last[k] >= 0 && index != last[k])
                {
                    // The new segment starts where the wheel's previous one ended.
                    var prev = r.Marks.SegmentCorners(last[k]);
                    var next = r.Marks.SegmentCorners(index);
                    // Corners 0 and 1 are a segment's start edge, 2 and 3 its end edge. The mark
                    // that opens a strip has both edges in one place and is left out of this
                    // comparison.
                    if (prev[2] != prev[0]) Assert.Equal(prev[2], next[0]);
                    joins++;
                    var wheel = r.Wheels[k].Transform.Position;
                    var mid = (next[2] + next[3]) / 2f;
                    Assert.InRange(mid.Y, -0.005f, 0.01f);
                    Assert.InRange(MathF.Abs(mid.X - wheel.X), 0f, 0.2f);
                    // The end edge is as wide as SmallWheelCar.WheelWidth.
                    Assert.Equal(0.04f, Vector3.Distance(next[2], next[3]), 3);
                }
                last[k] = index;
            }
        }
        Assert.True(joins >= 8, $"only {joins} joined segments");
        // The openers were not counted as joins, so equality also shows that they do not count as
        // segments.
        Assert.Equal(joins, r.Marks.SegmentCount);
    }

    [Fact]
    public void A_wheel_that_lifts_off_ends_its_strip_and_the_next_mark_starts_a_new_one()
    {
        using var r = new Rig();
        foreach (var wc in r.Wheels) wc.SidewaysFriction = WheelFrictionCurve.DefaultSideways with { Stiffness = 0.25f };
        r.Host.RunSeconds(1f);
        r.Body.Velocity = new Vector3(3f, 0f, 0f);
        r.Host.RunFrames(4);
        Assert.All(r.Skids, s => Assert.True(s.lastSkidmark >= 0));

        // Moves the body straight up by half a unit, ten times the suspension distance, so every
        // wheel loses the ground.
        r.Body.Position += new Vector3(0f, 0.5f, 0f);
        // The ground contact a wheel reports is the one of the last physics step.
        r.Host.RunFrames(2);
        Assert.All(r.Skids, s => Assert.Equal(-1, s.lastSkidmark));
        int before = r.Marks.SegmentCount;
        r.Host.RunFrames(3);
        Assert.Equal(before, r.Marks.SegmentCount);

        var p = r.Body.Position;
        // The wheel centres sit 0.02 below the body, at 0.06. With a radius of 0.05 their lowest
        // point is 0.01 above the ground, within the suspension's reach.
        r.Body.Position = new Vector3(p.X, 0.08f, p.Z);
        r.Body.Velocity = new Vector3(3f, 0f, 0f);
        Assert.True(r.Host.RunUntil(() => r.Skids[0].lastSkidmark >= 0, 0.4f), "no mark after landing");
        var first = r.Marks.SegmentCorners(r.Skids[0].lastSkidmark);
        // A fresh strip opens with start and end edges together; a joined mark would stretch back
        // to where the old strip ended.
        Assert.True(first[0] == first[2] && first[1] == first[3], "the first mark after landing joined the old strip");
    }

    [Fact]
    public void Tyres_in_water_leave_no_marks()
    {
        using var r = new Rig();
        r.Host.RunSeconds(1f);
        r.Body.GetComponent<SmallWheelCar>()!.InWater = true;
        r.Body.Velocity = new Vector3(3f, 0f, 0f);
        r.Host.RunFrames(6);
        Assert.Equal(0, r.Marks.SegmentCount);
        Assert.All(r.Skids, s => Assert.Equal(-1, s.lastSkidmark));
    }
}
