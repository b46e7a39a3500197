using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Physics;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Vehicle;

/// <summary>
/// A headless world with one physics step per frame: flat ground (or a slope), a race manager,
/// a start position, and one truck of the catalogue spawned on it as the player.
/// </summary>
internal sealed class TruckFixture : IDisposable
{
    public const float Step = 0.02f;

    public TruckFixture(int carNumber = 1, bool countdown = false, float slopeDegrees = 0f, Vector3? start = null, float startYaw = 0f,
        Action<World>? scenery = null)
    {
        Host = new HeadlessHost(Step);
        var ground = new SceneObject(World, "Ground", null) { Layer = Layers.Ground };
        ground.Transform.Rotation = Quat.Euler(-slopeDegrees, 0f, 0f);
        var floor = new SceneObject(World, "Ground collider", ground) { Layer = Layers.Ground };
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        scenery?.Invoke(World);

        var startObject = new SceneObject(World, "Start_Position_01", null);
        var at = start ?? Vector3.Zero;
        // On a slope the start sits on the incline's surface, facing up it.
        at.Y += MathF.Tan(slopeDegrees * Quat.Deg2Rad) * at.Z;
        startObject.Transform.Position = at;
        startObject.Transform.Rotation = Quat.Euler(-slopeDegrees, startYaw, 0f);

        Manager = new SceneObject(World, "Game_Manager", null).AddComponent<Game_Manager>();
        Manager.b_UseCountdown = countdown;
        Car = Manager.SpawnPlayer(TruckTemplates.Truck(carNumber), carNumber)!;
        StandInWheels.Fit(Car);
        Body = Car.rb!;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Game_Manager Manager { get; }
    public CarController Car { get; }
    public Rigidbody Body { get; }

    public Vector3 Position => Body.Position;
    public Vector3 Velocity => Body.Velocity;
    public float ForwardSpeed => Car.localVelovity();
    public float Heading => Body.Rotation.ToEulerYaw();

    public void Run(float seconds) => Host.RunSeconds(seconds);

    public void Hold(KeyCode key) => Host.Hold(key);
    public void Release(KeyCode key) => Host.Release(key);

    /// <summary>Runs the given time and returns the largest speed seen after any step.</summary>
    public float RunRecordingTopSpeed(float seconds)
    {
        float top = 0f;
        int frames = (int)MathF.Ceiling(seconds / Step - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            top = MathF.Max(top, Velocity.Length());
        }
        return top;
    }

    public void Dispose() => Host.Dispose();
}

internal static class RotationExtensions
{
    /// <summary>Heading in degrees, positive turning +z toward +x.</summary>
    public static float ToEulerYaw(this Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Quat.Rad2Deg;
    }
}
