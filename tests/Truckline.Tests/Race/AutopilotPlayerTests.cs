using System.Numerics;
using Truckline.Engine.Physics;
using Truckline.Game.Flow;
using Truckline.Game.Util;

namespace Truckline.Tests.Race;

/// <summary>Under the autopilot the player's truck is driven by the computer and still races as the player.</summary>
public sealed class AutopilotPlayerTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_driven_player_collects_the_coins_on_its_line_and_an_opponent_does_not(bool player, int collected)
    {
        GameController? gc = null;
        using var h = new RaceHarness(autopilot: true, before: w => gc = new SceneObject(w, "GameController", null).AddComponent<GameController>());
        // On the start straight, in front of the truck, where its line runs.
        var truck = h.Car(player ? 1 : 2);
        var ahead = truck.rb!.Position + new Vector3(0f, 0.05f, 2.5f);
        var o = new SceneObject(h.World, "Coin", null) { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = ahead;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 0.3f, 0.3f);
        box.IsTrigger = true;
        o.AddComponent<Coin>();
        gc!.gameRunning = true;
        h.Start();
        Assert.True(h.Host.RunUntil(() => truck.rb!.Position.Z > ahead.Z + 1f, 5f), "the truck never passed the coin");
        Assert.Equal(collected, gc.coins);
        Assert.Equal(player, h.Driver(1).Enabled && truck.playerNumber == 1);
    }
}
