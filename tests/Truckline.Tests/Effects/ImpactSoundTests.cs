/*
 * Checks whether a struck truck sounds its impact, and how loudly, for a given relative speed.
 * Each row of Cases lets a truck settle, then launches a weightless box at its side and steps the
 * world until the truck's impact source plays or 15 steps pass. The first volume heard is compared
 * with a share of that truck's own impactVolumeMax, while a null share demands silence.
 */
using System.Numerics;
using Truckline.Engine.Physics;
using Truckline.Tests.Vehicle;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Effects;

/// <summary>The impact sound's volume by what the truck hits and how hard.</summary>
public sealed class ImpactSoundTests
{
    public static TheoryData<string, int, bool, float, float?> Cases => new()
    {
        // what, struck truck's player number, the other side is tagged "Car", relative speed, volume as a share of impactVolumeMax (null: silent)
        { "two opponents, hard", 2, true, 10f, 1f },
        { "two opponents, a nudge", 2, true, 2.5f, 0.5f },
        { "the player on a rock", 1, false, 3f, 0.3f },
        { "the player brushing a rock", 1, false, 1.5f, null },
        { "the player slamming a rock", 1, false, 6f, 0.5f },
        { "an opponent on a rock", 2, false, 3f, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Volume_follows_the_relative_speed(string what, int playerNumber, bool otherIsCar, float speed, float? share)
    {
        using var f = new TruckFixture(1);
        CarController struck = playerNumber == 1 ? f.Car : EffectsRig.Opponent(f.World, 1, new Vector3(3f, 0f, 0f), playerNumber);
        if (playerNumber != 1) f.Car.obj_CarImpact_Sound!.Mute = true;
        f.Run(1f);
        var impact = struck.obj_CarImpact_Sound!;
        // The truck must be quiet once settled, or the loop below would take a leftover sound for
        // the hit.
        Assert.False(impact.IsPlaying);

        var at = struck.rb!.Position;
        var thing = new SceneObject(f.World, "Thing", null) { Tag = otherIsCar ? "Car" : "Untagged" };
        // The box starts 0.28 to the side and flies along negative X. With gravity off and the
        // truck at rest, its own speed is the relative speed of the hit.
        thing.Transform.Position = at + new Vector3(0.28f, 0.1f, 0f);
        thing.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        var body = thing.AddComponent<Rigidbody>();
        body.Mass = 40f;
        body.UseGravity = false;
        body.Velocity = new Vector3(-speed, 0f, 0f);

        float? heard = null;
        for (int i = 0; i < 15 && heard == null; i++)
        {
            f.Host.Step();
            if (impact.IsPlaying) heard = impact.Volume;
        }

        if (share is not { } s) Assert.True(heard == null, $"{what}: heard at {heard}");
        else
        {
            Assert.True(heard != null, $"{what}: silent");
            // The tolerance is a tenth of the expected volume: a share of 0.5 accepts 0.45 to 0.55
            // of impactVolumeMax.
            Assert.Equal(s * struck.impactVolumeMax, heard!.Value, 0.1f * s * struck.impactVolumeMax);
            Assert.False(impact.Mute);
            Assert.NotNull(impact.Clip);
        }
    }
}
