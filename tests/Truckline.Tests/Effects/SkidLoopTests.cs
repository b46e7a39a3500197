/*
 * Drives a truck into and out of a drift and watches the mute flag of its skid source, along with
 * the car's Once flag. The source keeps playing throughout; the squeal is made audible or silent
 * by muting alone.
 */
using Truckline.Engine.Input;
using Truckline.Tests.Vehicle;

namespace Truckline.Tests.Effects;

/// <summary>The skid loop is heard while the player's truck drifts and falls silent when the drift ends.</summary>
public sealed class SkidLoopTests
{
    [Theory]
    [InlineData(KeyCode.LeftArrow)]
    [InlineData(KeyCode.RightArrow)]
    public void Full_lock_at_speed_unmutes_the_skid_and_straightening_up_mutes_it(KeyCode side)
    {
        using var f = new TruckFixture(1);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        f.Run(1.5f);
        var skid = f.Car.objSkid_Sound!;
        Assert.True(skid.IsPlaying && skid.Mute);

        f.Hold(side);
        Assert.True(f.Host.RunUntil(() => !skid.Mute, 1f), "no squeal in the drift");
        Assert.True(f.Car.Once);

        f.Release(side);
        Assert.True(f.Host.RunUntil(() => skid.Mute, 0.5f), "still squealing after straightening up");
        Assert.True(skid.IsPlaying);
    }

    [Fact]
    public void A_drift_ended_at_a_crawl_leaves_no_squeal_behind()
    {
        using var f = new TruckFixture(1);
        f.Run(1f);
        var skid = f.Car.objSkid_Sound!;
        // Fakes a drift in progress on a truck that stands still, so the car's own update has to
        // clear both the flag and the squeal within 0.1 seconds.
        f.Car.Once = true;
        skid.Mute = false;
        f.Run(0.1f);
        Assert.True(skid.Mute);
        Assert.False(f.Car.Once);
    }
}
