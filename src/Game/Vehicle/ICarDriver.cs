namespace Truckline.Game.Vehicle;

/// <summary>What a truck needs from the computer driver that sits on it.</summary>
public interface ICarDriver
{
    /// <summary>Angle to the driver's aim point, degrees; the body leans only when it is above 10.</summary>
    float angle { get; }

    /// <summary>A respawn interrupts the driver: stop its sequences and drive forwards again.</summary>
    void OnCarRespawned();
}
