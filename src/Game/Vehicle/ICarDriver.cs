namespace Truckline.Game.Vehicle;

/// <summary>
/// Whoever drives a truck: the player's keys, pad and touch (<see cref="PlayerDriver"/>), the
/// computer, later a ghost or a replay. A truck has exactly one driver, <see cref="CarController.Driver"/>,
/// chosen when it is set up: an enabled driver component on the truck, else the player. Only that
/// driver writes the truck's <see cref="CarControl"/>, so a new kind of driver needs nothing from
/// the truck but this.
/// </summary>
public interface ICarDriver
{
    /// <summary>Angle to the driver's aim point, degrees; a computer-driven body leans only when it is above 10.</summary>
    float angle { get; }

    /// <summary>A respawn interrupts the driver: stop its sequences and drive forwards again.</summary>
    void OnCarRespawned();

    /// <summary>
    /// The truck asks once at the start of every physics step it drives, just before it reads
    /// <paramref name="control"/>; a driver whose inputs are read per step writes them here. A
    /// driver that decides on its own clock (the computer driver decides after each step, for
    /// the next) writes through <see cref="CarController.ControlFor"/> instead and has nothing
    /// to add here, nor has a stand-in whose flags are set from outside.
    /// </summary>
    void Drive(CarController car, ref CarControl control) { }
}
