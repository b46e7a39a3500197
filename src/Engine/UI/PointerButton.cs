namespace Truckline.Engine.UI;

public enum PointerButton
{
    /// <summary>The left mouse button, or a finger.</summary>
    Left,
    Right,
    Middle,
}
