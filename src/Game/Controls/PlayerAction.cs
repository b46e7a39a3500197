namespace Truckline.Game.Controls;

/// <summary>
/// The player's actions, as they are bound: each value is the action's index in a binding set
/// (<see cref="ListOfInputs.Desktop"/> and <see cref="ListOfInputs.Gamepad"/>) and the number in
/// its stored key names ("PP_1_Desktop_5" is player 1's respawn key), so the values never change.
/// </summary>
public enum PlayerAction
{
    SteerLeft = 0,
    SteerRight = 1,
    Accelerate = 2,
    BrakeReverse = 3,
    Pause = 4,
    Respawn = 5,
    Nitro = 6,
}
