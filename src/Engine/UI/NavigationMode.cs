namespace Truckline.Engine.UI;

public enum NavigationMode
{
    /// <summary>Never takes the focus from the keyboard or a pad.</summary>
    None,

    /// <summary>The nearest interactable selectable in the pressed direction, on screen.</summary>
    Automatic,

    /// <summary>Only the neighbours set in SelectOnUp, SelectOnDown, SelectOnLeft and SelectOnRight.</summary>
    Explicit,
}
