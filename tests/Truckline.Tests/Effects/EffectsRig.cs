using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Audio;
using Truckline.Tests.Audio;
using Truckline.Tests.Vehicle;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Effects;

/// <summary>A computer driver that only marks its truck as computer-driven; the pedal flags are set by the test.</summary>
internal sealed class HeldPedalsDriver : Component, ICarDriver
{
    public float angle => 0f;

    public void OnCarRespawned() { }
}

internal static class EffectsRig
{
    /// <summary>A truck of the catalogue placed as opponent <paramref name="playerNumber"/>, with its driver enabled.</summary>
    public static CarController Opponent(World world, int carNumber, Vector3 at, int playerNumber = 2)
    {
        var root = TruckTemplates.Truck(carNumber).Instantiate(at + Vector3.UnitY * 0.15f, Quaternion.Identity);
        root.AddComponent<HeldPedalsDriver>();
        var car = root.GetComponent<CarController>()!;
        car.playerNumber = playerNumber;
        car.carNumber = carNumber;
        car.Init();
        StandInWheels.Fit(car);
        return car;
    }

    public static AudioListener Listener(World world, Vector3 at)
    {
        var o = new SceneObject(world, "Listener", null);
        o.Transform.Position = at;
        return o.AddComponent<AudioListener>();
    }

    public static CaptureOutput Capture(World world)
    {
        var output = new CaptureOutput();
        world.GetSystem<AudioSystem>().AttachOutput(output);
        return output;
    }

    /// <summary>Left and right loudness of what the mixer sent over <paramref name="seconds"/>.</summary>
    public static (float left, float right) Loudness(TruckFixture f, CaptureOutput output, float seconds)
    {
        output.Clear();
        f.Run(seconds);
        return (TestTones.Rms(output.Samples, 0), TestTones.Rms(output.Samples, 1));
    }
}
