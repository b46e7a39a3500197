using Truckline.Engine.Rendering;

namespace Truckline.Game.Publisher;

/// <summary>
/// A rotating list of promotions: pictures (each null until downloaded), texts and links that run
/// in parallel, the one shown now and when the next is due. An answer replaces a list wholesale.
/// </summary>
public sealed class ObjectsWWW
{
    /// <summary>Seconds between rotations.</summary>
    public float delay;

    /// <summary>Game time at which the next rotation is due.</summary>
    public float time;

    /// <summary>The entry shown now.</summary>
    public int current;

    public Texture?[]? sprites;
    public string[]? texts;
    public string[]? links;
}
