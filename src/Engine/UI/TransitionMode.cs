namespace Truckline.Engine.UI;

public enum TransitionMode
{
    None,

    /// <summary>Tints the target graphic with the colour of the current state.</summary>
    ColorTint,
}
