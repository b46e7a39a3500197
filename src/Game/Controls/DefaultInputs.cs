namespace Truckline.Game.Controls;

/// <summary>One player's default bindings as the designer writes them: keys by their names.</summary>
public sealed class DefaultInputs
{
    public List<string> Desktop = new();
    public List<string> Gamepad = new();
}
