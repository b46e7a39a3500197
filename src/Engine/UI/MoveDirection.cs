/*
 * Steers focus between selectables, or a slider's value along its axis.
 */
namespace Truckline.Engine.UI;

public enum MoveDirection
{
    /// <summary>
    /// The default value: explicit navigation finds no neighbour and Slider.OnMove returns false.
    /// </summary>
    None,
    Left,
    Up,
    Right,
    Down,
}
