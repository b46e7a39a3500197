namespace Truckline.Game.Controls;

/// <summary>The default binding sets, one per player, in player order.</summary>
public sealed class DefaultInputsValues
{
    public List<DefaultInputs> ListOfInputs = new();

    /// <summary>
    /// The shipped bindings, in <see cref="PlayerAction"/> order: the player on the arrows with P,
    /// R and Space, a second set on W/A/S/D. Pad axes: 1 left stick x, 2 left stick y, 9 left
    /// trigger, 10 right trigger.
    /// </summary>
    public static DefaultInputsValues Standard() => new()
    {
        ListOfInputs =
        {
            new DefaultInputs
            {
                Desktop = { "LeftArrow", "RightArrow", "UpArrow", "DownArrow", "P", "R", "Space" },
                Gamepad = { "Joystick1Axis1", "Joystick1Axis1", "Joystick1Axis10", "Joystick1Axis9", "Joystick1Button7", "Joystick1Button3", "Joystick1Button0" },
            },
            new DefaultInputs
            {
                Desktop = { "A", "D", "W", "S", "Tab", "Q", "LeftShift" },
                Gamepad = { "Joystick2Axis1", "Joystick2Axis1", "Joystick2Axis10", "Joystick2Axis9", "Joystick2Button7", "Joystick2Button3", "Joystick2Button0" },
            },
        },
    };
}
