namespace Truckline.Engine.UI;

public enum ImageType
{
    /// <summary>The whole image fills the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image shows, the way gauges and timers fill.</summary>
    Filled,
}
