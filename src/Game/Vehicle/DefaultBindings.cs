using Truckline.Game.Controls;

namespace Truckline.Game.Vehicle;

/// <summary>The shipped bindings for a truck in a scene without the input manager, so that it is always drivable.</summary>
public static class DefaultBindings
{
    public static ListOfInputs Create(int set)
    {
        var all = DefaultInputsValues.Standard().ListOfInputs;
        var source = all[Math.Clamp(set, 0, all.Count - 1)];
        var result = new ListOfInputs { type = ControllerType.Keyboard };
        foreach (var key in source.Desktop) result.Desktop.Add(InputManager.FindTheKeyCodeUpdate(key));
        result.Gamepad.AddRange(source.Gamepad);
        return result;
    }
}
