/*
 * Checks how a Stretchy lays a mesh between two points and how a StretchyTethered ties those ends
 * to StretchyTarget components on other objects. Rope makes either kind with the same mesh, and
 * the tests set ends, margins or targets and then step the host, since a new layout shows only
 * after a step. Most expected values are worked out by hand from the mesh length of 2. Whether the
 * first step comes before or after the ends are tied matters, because the tethers' start picks
 * targets and fixes offsets.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Rendering;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Winch;

public sealed class StretchyTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    private World W => host.World;

    /// <summary>A rope mesh 0.1 thick and 2 long along z, under an optional parent.</summary>
    private T Rope<T>(SceneObject? parent = null) where T : Stretchy, new()
    {
        var o = new SceneObject(W, "Rope", parent);
        // The mesh goes on before the rope component, so its size can be measured when the rope
        // starts.
        o.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(0.1f, 0.1f, 2f));
        return o.AddComponent<T>();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the fifth row margins of 0.5 and 1.5 leave 2 of 4 units, from x = 0.5 to 2.5, with the
    /// middle at 1.5. In the last row the margins add up to more than the distance, so the length
    /// stops at 0 instead of going negative.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, float, Vector3> Layouts => new()
    {
        // From, to, margins, the mesh's world length, its middle.
        { new Vector3(0, 0, 0), new Vector3(0, 0, 3), 0f, 0f, 3f, new Vector3(0, 0, 1.5f) },
        { new Vector3(1, 2, 3), new Vector3(5, 2, 3), 0f, 0f, 4f, new Vector3(3, 2, 3) },
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1), 0.5f, 0.5f, 0f, new Vector3(0, 0, 0.5f) },
        { new Vector3(0, 0, 0), new Vector3(0, 0, 3), 1f, 0f, 2f, new Vector3(0, 0, 2f) },
        { new Vector3(0, 0, 0), new Vector3(4, 0, 0), 0.5f, 1.5f, 2f, new Vector3(1.5f, 0, 0) },
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1), 1f, 1f, 0f, new Vector3(0, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_mesh_spans_its_ends_less_the_margins_and_keeps_its_thickness(Vector3 from, Vector3 to, float m0, float m1, float length, Vector3 middle)
    {
        var rope = Rope<Stretchy>();
        // The rope measures its mesh in this step; the size is checked before any stretching.
        host.Step();
        Assert.Equal(new Vector3(0.1f, 0.1f, 2f), rope.localSize);
        rope.targetMargin[0] = m0;
        rope.targetMargin[1] = m1;
        rope.TetherEndToWorldPoint(0, from);
        rope.TetherEndToWorldPoint(1, to);
        host.Step();
        var t = rope.Transform;
        // The mesh is 2 long, so a length of 3 needs a scale of 1.5. Thickness stays as it is
        // because X and Y keep a scale of 1.
        Assert.Equal(length / 2f, t.LocalScale.Z, 3);
        Assert.Equal(1f, t.LocalScale.X);
        Assert.Equal(1f, t.LocalScale.Y);
        Near(middle, t.Position);
        Near(Vector3.Normalize(to - from), t.Forward);
        // With margins that overlap, the two formulas below would cross over: in the last row they
        // give z = 1 and z = 0. The ends are therefore compared only when some length is left.
        if (length > 0f)
        {
            var e = rope.endPoints;
            Near(from + Vector3.Normalize(to - from) * m0, e[0]);
            Near(to - Vector3.Normalize(to - from) * m1, e[1]);
        }
    }

    [Fact]
    public void Ends_at_one_point_give_no_length_and_keep_the_last_rotation()
    {
        var rope = Rope<Stretchy>();
        host.Step();
        rope.TetherEndToWorldPoint(0, Vector3.Zero);
        rope.TetherEndToWorldPoint(1, new Vector3(3f, 0f, 0f));
        host.Step();
        var turned = rope.Transform.Rotation;
        // Both ends now lie at the origin, so there is no direction to turn to; the rope has to
        // keep the rotation it had along +x.
        rope.TetherEndToWorldPoint(1, Vector3.Zero);
        host.Step();
        Assert.Equal(0f, rope.Transform.LocalScale.Z);
        Assert.Equal(turned, rope.Transform.Rotation);
        // Ends out of range are ignored.
        rope.TetherEndToWorldPoint(2, new Vector3(9f, 9f, 9f));
        // An index of -1 does nothing here, while Untether(-1) on a tethered rope releases both
        // ends.
        rope.TetherEndToWorldPoint(-1, new Vector3(9f, 9f, 9f));
        Assert.Equal(Vector3.Zero, rope.targetPoint[0]);
        Assert.Equal(Vector3.Zero, rope.targetPoint[1]);
    }

    [Theory]
    [InlineData(2f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(3f, 0.75f, 0.25f)]
    public void Under_a_scaled_parent_the_ends_and_the_margins_stay_in_world_units(float scale, float m0, float m1)
    {
        var parent = new SceneObject(W, "Truck");
        parent.Transform.Position = new Vector3(5f, 1f, -2f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // The parent is moved, turned and scaled at once, so a layout that mixed up local and
        // world space would miss the expected ends.
        parent.Transform.LocalScale = new Vector3(scale);
        var rope = Rope<Stretchy>(parent);
        host.Step();
        Assert.Equal(scale, rope.scaleFactor, 4);
        rope.targetMargin[0] = m0;
        rope.targetMargin[1] = m1;
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(1f, 2f, 7f);
        rope.TetherEndToWorldPoint(0, a);
        rope.TetherEndToWorldPoint(1, b);
        host.Step();
        var e = rope.endPoints;
        // With scale 3 and margins 0.75 and 0.25, the ends are 4 apart and 3 remain, from z = 3.75
        // to 6.75. A mesh 2 long under that parent needs a local z scale of 0.5 for this.
        Near(a + Vector3.UnitZ * m0, e[0]);
        Near(b - Vector3.UnitZ * m1, e[1]);
        // The thickness is the mesh's own, scaled only by the parent.
        Assert.Equal(1f, rope.Transform.LocalScale.X);
    }

    [Fact]
    public void The_layout_leaves_the_object_alone_while_its_ends_stand_still()
    {
        var rope = Rope<Stretchy>();
        host.Step();
        rope.TetherEndToWorldPoint(0, Vector3.Zero);
        rope.TetherEndToWorldPoint(1, new Vector3(0f, 0f, 4f));
        host.Step();
        // The version changes when the transform is written, so an equal number after five steps
        // shows that the layout wrote nothing, not merely the same values.
        int version = rope.Transform.Version;
        host.RunFrames(5);
        Assert.Equal(version, rope.Transform.Version);
        rope.TetherEndToWorldPoint(1, new Vector3(0f, 0f, 6f));
        host.Step();
        Assert.NotEqual(version, rope.Transform.Version);
        // The new distance of 6 over the mesh length of 2.
        Assert.Equal(3f, rope.Transform.LocalScale.Z, 4);
    }

    [Fact]
    public void A_tether_follows_its_targets_with_their_offsets_and_keeps_an_untethered_end_where_it_was()
    {
        var a = new SceneObject(W, "A");
        var b = new SceneObject(W, "B");
        b.Transform.Position = new Vector3(0f, 0f, 10f);
        var rope = Rope<StretchyTethered>();
        // After its start, which fixes the attachments where the ends lie.
        host.Step();
        rope.TetherEndToTransform(0, a.Transform);
        rope.TetherEndToTransformWithLocalOffset(1, b.Transform, new Vector3(1f, 0f, 0f));
        host.Step();
        var e = rope.endPoints;
        Near(Vector3.Zero, e[0]);
        Near(new Vector3(1f, 0f, 10f), e[1]);

        // The local offset turns with its object, a world offset does not.
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        a.Transform.Position = new Vector3(0f, 2f, 0f);
        host.Step();
        e = rope.endPoints;
        Near(new Vector3(0f, 2f, 0f), e[0]);
        Near(new Vector3(0f, 0f, 9f), e[1]);

        // An index of -1 releases both ends. They stay at their last points although both objects
        // are moved away below.
        rope.Untether(-1);
        Assert.Null(rope.target[0]);
        Assert.Null(rope.target[1]);
        a.Transform.Position = new Vector3(5f, 5f, 5f);
        b.Transform.Position = new Vector3(-5f, 5f, 5f);
        host.Step();
        e = rope.endPoints;
        Near(new Vector3(0f, 2f, 0f), e[0]);
        Near(new Vector3(0f, 0f, 9f), e[1]);
    }

    [Fact]
    public void Tethering_both_ends_to_an_object_without_targets_adds_one_and_reuses_it()
    {
        var post = new SceneObject(W, "Post");
        var rope = Rope<StretchyTethered>();
        rope.TetherEndToTransform(0, post.Transform);
        rope.TetherEndToTransform(1, post.Transform);
        // No step has run, so the tether calls themselves add the target, and the second call
        // finds the one the first call made.
        Assert.Single(post.GetComponents<StretchyTarget>());
        Assert.Same(rope.target[0], rope.target[1]);
    }

    [Fact]
    public void At_start_each_tether_claims_a_free_target_and_hangs_where_its_ends_lie()
    {
        var post = new SceneObject(W, "Post");
        post.Transform.Position = new Vector3(0f, 0f, 0f);
        var far = new SceneObject(W, "Far");
        far.Transform.Position = new Vector3(0f, 0f, 8f);
        var first = Rope<StretchyTethered>();
        var second = Rope<StretchyTethered>();
        foreach (var r in new[] { first, second })
        {
            // Laid from near the far object to near the post: start swaps the ends to the nearer targets.
            r.targetObj[0] = post;
            r.targetObj[1] = far;
            r.LayOutNow(new Vector3(0f, 0.5f, 7f), new Vector3(0f, 0.5f, 1f));
        }
        // The start runs in this step, after the targets and the layout are set, because it reads
        // both to choose targets and offsets.
        host.Step();
        var targets = post.GetComponents<StretchyTarget>();
        // The target claimed by the first rope is no longer free, so the second rope gets one of
        // its own on the same post.
        Assert.Equal(2, targets.Length);
        Assert.NotSame(first.target[0], second.target[0]);
        Assert.All(targets, t => Assert.False(t.isFree));
        // End 0 was laid at z = 7 but belongs to the post at the origin, so after the swap it
        // hangs at z = 1.
        Near(new Vector3(0f, 0.5f, 1f), first.target[0]!.worldTetherPoint);
        Near(new Vector3(0f, 0.5f, 7f), first.target[1]!.worldTetherPoint);

        // The offsets were fixed in world terms, so they follow moves of their objects but not turns.
        far.Transform.Position = new Vector3(0f, 0f, 12f);
        far.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        host.Step();
        // The offset along z is 7 - 8 = -1, so with the object at 12 the end lies at 11. Had the
        // offset turned with the object, the end would have swung aside.
        Near(new Vector3(0f, 0.5f, 11f), first.endPoints[1]);
    }

    [Fact]
    public void Start_takes_the_targets_margins_and_local_refreshes_follow_a_turning_target()
    {
        var truck = new SceneObject(W, "Truck");
        var hook = truck.AddComponent<StretchyTarget>();
        hook.defaultMargin = 0.25f;
        var tree = new SceneObject(W, "Tree");
        tree.Transform.Position = new Vector3(0f, 0f, 6f);
        var rope = Rope<StretchyTethered>();
        rope.targetObj[0] = truck;
        rope.targetObj[1] = tree;
        rope.LayOutNow(new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 6f));
        host.Step();
        Assert.Same(hook, rope.target[0]);
        // The start copies the hook's default margin to its end; the tree had no target of its own
        // and leaves 0.
        Assert.Equal(0.25f, rope.targetMargin[0]);
        Assert.Equal(0f, rope.targetMargin[1]);

        // The end was laid at z = 1 and the margin of 0.25 draws the mesh back to 1.25.
        Near(new Vector3(0f, 0f, 1.25f), rope.endPoints[0]);

        // Fixed again in the truck's own frame, where the mesh's end now is: it turns with the truck.
        rope.RefreshTargetLocalOffset(0);
        Assert.False(hook.useWorldOffset);
        Assert.True(hook.useLocalOffset);
        // The truck stands unturned at the origin, so the local offset equals the world position
        // of the mesh's end.
        Near(new Vector3(0f, 0f, 1.25f), hook.localOffset);
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.Step();
        Near(new Vector3(0f, 0f, -1.25f), hook.worldTetherPoint);
        // The half turn takes the tether point to -1.25, and the margin still applies towards the
        // tree at z = 6, which gives -1.
        Near(new Vector3(0f, 0f, -1f), rope.endPoints[0]);
    }

    [Fact]
    public void Swapping_targets_exchanges_their_margins_and_points()
    {
        var a = new SceneObject(W, "A");
        var b = new SceneObject(W, "B");
        b.Transform.Position = new Vector3(0f, 0f, 5f);
        var rope = Rope<StretchyTethered>();
        host.Step();
        rope.TetherEndToTransform(0, a.Transform);
        rope.TetherEndToTransform(1, b.Transform);
        rope.targetMargin[0] = 0.5f;
        host.Step();
        // Kept from before the swap, as the comparison needs the old target of end 0.
        var ta = rope.target[0];
        rope.SwapTargets();
        Assert.NotSame(ta, rope.target[0]);
        Assert.Equal(0f, rope.targetMargin[0]);
        Assert.Equal(0.5f, rope.targetMargin[1]);
        // The swap exchanges targets and margins at once, but the mesh's ends are compared only
        // after a layout.
        host.Step();
        var e = rope.endPoints;
        Near(new Vector3(0f, 0f, 5f), e[0]);
        // End 1 now hangs at the origin and took the margin of 0.5 with it, so it stops at 0.5 on
        // the way to z = 5.
        Near(new Vector3(0f, 0f, 0.5f), e[1]);
    }

    [Fact]
    public void A_target_s_offsets_switch_their_flags_as_they_are_set()
    {
        var o = new SceneObject(W, "Post");
        o.Transform.Position = new Vector3(1f, 0f, 0f);
        o.Transform.LocalScale = new Vector3(2f);
        var t = o.AddComponent<StretchyTarget>();
        Assert.True(t.isFree && t.useWorldOffset && !t.useLocalOffset);
        t.localOffset = new Vector3(0f, 1f, 0f);
        Assert.True(t.useLocalOffset);
        // A local offset goes through the object's scale of 2, so 1 up becomes 2 up from (1, 0,
        // 0).
        Near(new Vector3(1f, 2f, 0f), t.worldTetherPoint);
        t.SetWorldOffsetOnly(new Vector3(0f, 0f, 1f));
        Assert.False(t.useLocalOffset);
        // A world offset is added unscaled, so 1 along z stays 1.
        Near(new Vector3(1f, 0f, 1f), t.worldTetherPoint);
        t.SetLocalOffsetOnly(new Vector3(1f, 0f, 0f));
        Assert.False(t.useWorldOffset);
        // 1 from the object's position plus 1 times the scale of 2.
        Near(new Vector3(3f, 0f, 0f), t.worldTetherPoint);
        t.ClearOffsets();
        Assert.False(t.useWorldOffset || t.useLocalOffset);
        Near(new Vector3(1f, 0f, 0f), t.worldTetherPoint);
        Assert.Equal(2f, t.WorldDistanceToPoint(new Vector3(1f, 2f, 0f)), 4);
        // The same gap of 2 world units counts as 1 in the object's own space, where the scale of
        // 2 is divided out.
        Assert.Equal(1f, t.LocalDistanceToPoint(new Vector3(1f, 2f, 0f)), 4);
    }

    public void Dispose() => host.Dispose();
}
