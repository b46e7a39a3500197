namespace Truckline.Content.Levels;

public enum WallStyle
{
    /// <summary>A steel guard rail on posts.</summary>
    Rail,

    /// <summary>Stacked old tyres.</summary>
    Tyres,

    /// <summary>Logs lying on short stakes.</summary>
    Logs,

    /// <summary>A wooden post-and-plank fence.</summary>
    Fence,
}
