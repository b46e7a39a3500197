using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Winch;

public sealed class WinchAllocationTests
{
    [Fact]
    public void A_winch_pulling_and_its_cable_stretching_allocate_nothing_per_step()
    {
        using var f = new WinchRigFixture();
        f.AddPost(80f);
        f.Host.RunSeconds(0.3f);
        f.Winch.SetPoint(new Vector3(0f, 1f, 80f), Layers.Mask(Layers.WinchAnchor));
        Assert.True(f.Winch.connected);
        f.Winch.pullForce = 12000f;
        f.Winch.buttonPressed = true;
        // Past the jolt, the clip chosen and playing, the cable's collider built at its stretching length.
        f.Host.RunSeconds(1f);
        var cable = f.Winch.cable!.Transform;
        float before = cable.LocalScale.Z;
        long bytes = Allocations.Of(() => f.Host.RunFrames(40));
        Assert.Equal(0L, bytes);
        Assert.True(f.Winch.connected);
        Assert.True(f.Winch.asu!.IsPlaying);
        Assert.True(cable.LocalScale.Z < before - 0.5f, "the cable shortened as the truck came");
    }
}
