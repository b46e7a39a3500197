namespace Truckline.Game.Vehicle;

/// <summary>
/// What a driver asks of its truck: the pedals, the steering, the nitro, a respawn and the winch.
/// Each truck holds one, written only by the truck's driver (<see cref="ICarDriver"/>); the driving
/// step reads it at its start and reads nothing else of whoever drives, so the player's keys, the
/// computer, and later a ghost or a replay all drive the truck the same way.
/// </summary>
public struct CarControl
{
    /// <summary>
    /// Below 0 steer left, above 0 right, 0 centre. Only the side counts: the truck builds up the
    /// lock at its own rate.
    /// </summary>
    public float steer;

    /// <summary>Leave the steering as it is for this step, neither turning further nor letting it centre.</summary>
    public bool steerHold;

    /// <summary>
    /// Accelerator travel, 1 floored. Above 0 the accelerator is pressed; it wins over the brake.
    /// The engine pulls only once a pedal is more than half way, either way (a pad axis bound as a
    /// pedal may read below 0).
    /// </summary>
    public float throttle;

    /// <summary>Brake and reverse travel, read as <see cref="throttle"/> is.</summary>
    public float brake;

    /// <summary>
    /// Yaw at full lock, degrees per second. The truck starts it at its own value
    /// (<see cref="CarController.eulerAngleVelocity"/>); the computer driver sets it every step.
    /// </summary>
    public float turnRate;

    /// <summary>The nitro control is held.</summary>
    public bool nitro;

    /// <summary>Right the truck where it stands; the truck does it in its next frame and clears the request.</summary>
    public bool respawn;

    /// <summary>The winch's pull control is held, for a truck that carries a winch.</summary>
    public bool winch;
}
