using Truckline.Engine.Rendering;

namespace Truckline.Game.Publisher;

/// <summary>One promoted picture with the address it leads to (the series button).</summary>
public sealed class ObjectWWW
{
    /// <summary>The picture, null until its download has finished.</summary>
    public Texture? sprite;

    /// <summary>The address a click opens.</summary>
    public string text = "";
}
