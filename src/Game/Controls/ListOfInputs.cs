using Truckline.Engine.Input;

namespace Truckline.Game.Controls;

/// <summary>
/// One player's bindings. Desktop entries by index: 0 steer left, 1 steer right, 2 accelerate,
/// 3 brake and reverse, 4 pause, 5 respawn, 6 nitro. Gamepad entries name pad buttons or axes
/// ("Joystick1Button0", "Joystick1Axis1").
/// </summary>
public sealed class ListOfInputs
{
    public ControllerType type;
    public List<KeyCode> Desktop = new();
    public List<string> Gamepad = new();
}
