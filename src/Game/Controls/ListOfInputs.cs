using System.Runtime.CompilerServices;
using Truckline.Engine.Input;

namespace Truckline.Game.Controls;

/// <summary>
/// One player's bindings, one entry per <see cref="PlayerAction"/> at the action's index. Gamepad
/// entries name pad buttons or axes ("Joystick1Button0", "Joystick1Axis1"); the steering and pedal
/// entries are axes, and equal names for the two steering or the two pedal entries mean that one
/// axis serves both directions.
/// </summary>
public sealed class ListOfInputs
{
    public ControllerType type;
    public List<KeyCode> Desktop = new();
    public List<string> Gamepad = new();

    /// <summary>The key bound to an action, or <see cref="KeyCode.None"/> when the set has no entry for it.</summary>
    public KeyCode Key(PlayerAction action) => (int)action < Desktop.Count ? Desktop[(int)action] : KeyCode.None;

    /// <summary>The pad button or axis bound to an action, or null when the set has no entry for it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string? Pad(PlayerAction action) => (int)action < Gamepad.Count ? Gamepad[(int)action] : null;
}
