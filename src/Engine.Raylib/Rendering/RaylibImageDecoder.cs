using Raylib_cs;
using Truckline.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Decodes PNG and JPEG files with raylib's image loader. It works on the CPU alone, so it needs
/// no window and runs on the downloads' own threads.
/// </summary>
public static class RaylibImageDecoder
{
    /// <summary>Makes this the engine's decoder (<see cref="ImageDecoder.Backend"/>).</summary>
    public static void Register() => ImageDecoder.Backend = Decode;

    /// <summary>The file as an RGBA8 texture, or null when raylib cannot read it.</summary>
    public static unsafe Texture? Decode(byte[] file)
    {
        string? type = ImageDecoder.Sniff(file) switch
        {
            ImageDecoder.Format.Png => ".png",
            ImageDecoder.Format.Jpeg => ".jpg",
            _ => null,
        };
        if (type == null) return null;
        var image = RL.LoadImageFromMemory(type, file);
        if (image.Data == null) return null;
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture("web-image", image.Width, image.Height, pixels) { Repeat = false };
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
