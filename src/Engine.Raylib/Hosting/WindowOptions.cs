namespace Truckline.Engine.Raylib.Hosting;

/// <summary>How the window opens and how the loop runs in it.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Truckline";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Frames per second the loop is held to; 0 runs uncapped (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many frames, if set.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Stop after this much real time in seconds, if set.</summary>
    public float? MaxSeconds { get; init; }

    /// <summary>Write a PNG of the last frame here when the loop ends.</summary>
    public string? ScreenshotPath { get; init; }
}
