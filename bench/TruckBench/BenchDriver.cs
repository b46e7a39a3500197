using Truckline.Engine;
using Truckline.Game.Vehicle;

namespace Truckline.TruckBench;

/// <summary>Holds the throttle and one steering side, so that a computer truck laps a circle for ever.</summary>
internal sealed class BenchDriver : Component, ICarDriver
{
    public float angle => 20f;

    public void OnCarRespawned() { }
}
