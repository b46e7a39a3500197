using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

/// <summary>
/// The compiling done before a race: it runs with the first ground, leaves the scene's own
/// physics world as it found it, and takes types of every sort without failing.
/// </summary>
public class RacePathPrimerTests
{
    [Fact]
    public void Building_ground_primes_the_race_paths_and_adds_nothing_to_the_scene_world()
    {
        using var scene = new PhysicsScene();
        scene.Terrain(10, 1f, (x, z) => 0.1f * MathF.Sin(x + z), new Vector3(-5f, 0f, -5f));
        var ball = scene.DynamicSphere("Ball", new Vector3(0f, 1f, 0f), 0.1f);
        scene.Steps(1);

        Assert.True(RacePathPrimer.Done);
        // The throwaway world's bodies never entered this one: the ground's body and the ball's.
        var bodies = scene.Physics.Jitter.RigidBodies.Where(b => b != scene.Physics.Jitter.NullBody).ToList();
        Assert.Equal(2, bodies.Count);

        // And the scene simulates as it should: the ball lands on the ground (within its waves) and stays on it.
        scene.Steps(150);
        Assert.InRange(ball.Position.Y, -0.1f, 0.3f);
    }

    [Theory]
    [InlineData(typeof(PhysicsWorld))]
    [InlineData(typeof(List<>))]
    [InlineData(typeof(HotCode))]
    [InlineData(typeof(RaycastHit))]
    public void Preparing_a_type_s_marked_methods_takes_any_type(Type type)
    {
        HotCode.PrepareMarked(type);
        HotCode.Prepare(type, "Add", "Raycast", "NoSuchMethod");
    }
}
