/*
 * Marks a binding set as keyboard or gamepad, keyboard by default.
 */
namespace Truckline.Game.Controls;

public enum ControllerType
{
    Keyboard = 0,
    Gamepad = 1,
}
