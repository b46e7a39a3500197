using Truckline.Engine;

namespace Truckline.Game.Garage;

/// <summary>Carried by every wheel model: the sizes the truck's wheel geometry is derived from.</summary>
public sealed class WheelItem : Component
{
    /// <summary>Wheel radius; becomes the truck's picture wheel size.</summary>
    public float radius = 0.05f;

    /// <summary>The wheel's width, as the bot trucks read it.</summary>
    public float heightoffset = 0.03f;

    /// <summary>Added to the truck's front and rear half track.</summary>
    public float offset;
}
