/*
 * Pins down the rotation convention of Quat and the world poses that Transform derives from its
 * parent. The rotation tests turn a unit axis by Quat.Euler and compare the result with known
 * directions, so a changed sign or axis order fails here. The pose tests create a HeadlessHost
 * before their scene objects and read the poses without stepping it.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Hosting;

namespace Truckline.Tests.Core;

public class TransformTests
{
    [Fact]
    public void A_camera_at_19_minus_25_looks_down_and_to_the_left()
    {
        // Pitch 19 tips forward to (0, -0.326, 0.946). Yaw -25 then swings that to about (-0.400,
        // -0.326, 0.857) and leaves Y alone, so Y stays at -sin 19.
        var f = Vector3.Transform(Vector3.UnitZ, Quat.Euler(19, -25, 0));
        Assert.True(f.Y < 0, "looks down");
        Assert.True(f.X < 0, "looks left");
        Assert.Equal(-MathF.Sin(19 * Quat.Deg2Rad), f.Y, 4);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    public void Euler_angles_turn_the_forward_axis_as_the_convention_says(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Quat.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Fact]
    public void Roll_applies_first_and_yaw_last()
    {
        // Roll 90 then yaw 90: the right axis first points up, and yaw leaves it up.
        var r = Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 90, 90));
        Assert.Equal(1f, r.Y, 4);
        // Roll takes up to -X, and yaw takes -X to +Z. In the reverse order yaw would leave up
        // alone and roll would end at -X.
        var up = Vector3.Transform(Vector3.UnitY, Quat.Euler(0, 90, 90));
        Assert.Equal(1f, up.Z, 4);
    }

    [Theory]
    [InlineData(19, 335, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 180, 5)]
    [InlineData(45, 90, 270)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        var back = Quat.Euler(e);
        Assert.True(Quat.Angle(back, Quat.Euler(x, y, z)) < 0.01f);
        // The same angles come back because these pitches lie within 90 degrees of level (350
        // counts as -10). A steeper pitch has a second triple for the same rotation.
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_is_recomputed_after_changes()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        // The local offset of 2 is doubled by the parent's scale, yaw 90 turns it from +Z to +X,
        // and the parent's own X of 1 makes it 5.
        var p = child.Transform.Position;
        Assert.Equal(5f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.True(Quat.Angle(child.Transform.Rotation, Quat.Euler(0, 90, 0)) < 0.01f);

        // The child's pose was read above, so a value kept from that read would still say 5 here.
        parent.Transform.Position = Vector3.Zero;
        Assert.Equal(4f, child.Transform.Position.X, 4);
        var local = parent.Transform.InverseTransformPoint(child.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), local) < 1e-4f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(3, 4, 5);
        a.Transform.Rotation = Quat.Euler(0, 30, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(-1, 0, 2);
        b.Transform.Rotation = Quat.Euler(10, 0, 0);

        a.Transform.SetParent(b.Transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(3, 4, 5), a.Transform.Position) < 1e-4f);
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), a.Transform.Rotation) < 0.01f);
        // b is already the parent of a, so hanging b under a would close a loop.
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(a.Transform));
    }
}
