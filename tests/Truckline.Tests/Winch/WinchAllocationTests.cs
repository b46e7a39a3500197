/*
 * Measures the managed allocations of a running winch, from key press to cable drawing. The rig
 * hooks a post 80 units ahead, WinchControls turns the held C key into a pull, and the cable
 * shortens as the truck approaches. Work done once, such as starting the clip, has to happen
 * before the measured frames.
 */
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Input;
using Truckline.Engine.Physics;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Winch;

public sealed class WinchAllocationTests
{
    [Fact]
    public void A_winch_pulled_from_the_keyboard_and_its_cable_stretching_allocate_nothing_per_frame()
    {
        using var f = new WinchRigFixture();
        f.AddPost(80f);
        f.Host.RunSeconds(0.3f);
        f.Winch.SetPoint(new Vector3(0f, 1f, 80f), Layers.Mask(Layers.WinchAnchor));
        Assert.True(f.Winch.connected);
        f.Winch.pullForce = 12000f;
        var controls = f.Truck.SceneObject.AddComponent<WinchControls>();
        controls.winch = f.Winch;
        controls.toggle = WinchRig.Toggle(new SceneObject(f.World, "Hud"), f.Winch);
        f.Host.Hold(KeyCode.C);
        // Past the jolt, the clip chosen and playing, the cable's collider built at its stretching length.
        f.Host.RunSeconds(1f);
        var cable = f.Winch.cable!.Transform;
        float before = cable.LocalScale.Z;
        // The 40 frames cover 0.8 s at the fixture's 0.02 s frame time; the asserts below prove
        // the winch was really working during them.
        long bytes = Allocations.Of(() => f.Host.RunFrames(40));
        Assert.Equal(0L, bytes);
        Assert.True(f.Winch.connected);
        Assert.True(f.Winch.buttonPressed);
        Assert.True(f.Winch.asu!.IsPlaying);
        Assert.True(cable.LocalScale.Z < before - 0.5f, "the cable shortened as the truck came");
    }
}
