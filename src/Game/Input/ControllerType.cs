/*
 * Tells keyboard from gamepad; an unset field means keyboard, the zero value.
 */
namespace Truckline.Game.Input;

public enum ControllerType
{
    Keyboard = 0,
    Gamepad = 1,
}
