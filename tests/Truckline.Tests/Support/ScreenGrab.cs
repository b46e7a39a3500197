using Raylib_cs;
using Color = Truckline.Engine.Color;

namespace Truckline.Tests.Support;

/// <summary>Reads back what has been drawn into the current frame, before it is presented.</summary>
public static class ScreenGrab
{
    /// <summary>Pixels of the back buffer, rows from the top.</summary>
    public static Color[] Read(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = new Color[width * height];
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    pixels[y * width + x] = Color.FromBytes(c.R, c.G, c.B, c.A);
                }
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
        return pixels;
    }
}
