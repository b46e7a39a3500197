using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Winch;

public sealed class JointPlacementTests
{
    /// <summary>
    /// A small body fixed on top of another, moved over to a second one between two steps, as a
    /// winch's start point is when the winch is mounted on another truck; made before or after
    /// the body it ends up on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_moved_onto_another_and_fixed_there_keeps_its_place_on_it(bool linkMadeFirst)
    {
        using var host = new HeadlessHost(0.02f);
        var w = host.World;
        Rigidbody Box(string name, Vector3 at, float mass)
        {
            var o = new SceneObject(w, name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.UseGravity = false;
            return rb;
        }
        SceneObject Link()
        {
            var o = new SceneObject(w, "Link");
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            o.AddComponent<Rigidbody>().UseGravity = false;
            return o;
        }
        var link = linkMadeFirst ? Link() : null;
        var first = Box("First", Vector3.Zero, 100f);
        var second = Box("Second", new Vector3(10f, 0f, 0f), 100f);
        link ??= Link();
        var joint = link.AddComponent<FixedJoint>();
        joint.ConnectedBody = first;
        host.RunFrames(5);

        link.Transform.SetParent(second.Transform, true);
        link.Transform.Position = second.Transform.Position + new Vector3(0f, 1f, 0f);
        joint.ConnectedBody = second;
        second.Velocity = new Vector3(0f, 0f, 2f);
        host.RunFrames(50);
        // Kicked at its centre with the link on top, the pair turns as one: the link keeps its place on the body.
        var offset = second.Transform.InverseTransformPoint(link.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), offset) < 0.02f, $"the link sits at {offset} on the second body");
        Assert.True(second.Transform.Position.Z > 1.5f, "the pair moved on");
        Assert.True(first.Velocity.Length() < 1e-3f, "the first body is let go");
    }
}
