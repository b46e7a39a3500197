using Truckline.Engine.Rendering;

namespace Truckline.Game.Publisher;

/// <summary>Groups of rotating image promotions, each group with its own timing (the web image ads).</summary>
public sealed class Objects2DWWW
{
    public float[] delay = [];
    public float[] time = [];
    public int[] current = [];
    public Texture?[][] sprites = [];
    public string[][]? texts;
    public string[][] links = [];
}
