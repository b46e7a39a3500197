namespace Truckline.Engine.Rendering;

/// <summary>
/// Turns downloaded PNG and JPEG files into textures. The engine reads only the files' headers
/// (so a picture that is too large is refused before a byte of it is decoded); the decoding itself
/// is the backend's, registered once at start-up. Without a backend every picture is refused.
/// Safe to call from any thread: the downloads decode on their transfer threads.
/// </summary>
public static class ImageDecoder
{
    private static Func<byte[], Texture?>? backend;

    /// <summary>
    /// The decoder of whole files to RGBA8 textures, or null. It may be called from several threads
    /// at once, must not keep the array, and returns null for a file it cannot read.
    /// </summary>
    public static Func<byte[], Texture?>? Backend
    {
        get => Volatile.Read(ref backend);
        set => Volatile.Write(ref backend, value);
    }

    /// <summary>The kinds of file a download may be.</summary>
    public enum Format { None, Png, Jpeg }

    /// <summary>Which kind of file the bytes begin as, by their signature.</summary>
    public static Format Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'
            && data[4] == 0x0D && data[5] == 0x0A && data[6] == 0x1A && data[7] == 0x0A)
            return Format.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return Format.Jpeg;
        return Format.None;
    }

    /// <summary>
    /// The picture's size from its header: a PNG's first chunk (IHDR), a JPEG's frame header (SOFn).
    /// False for anything else, for a header cut short and for a zero or absurd size.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        return Sniff(data) switch
        {
            Format.Png => PngSize(data, out width, out height),
            Format.Jpeg => JpegSize(data, out width, out height),
            _ => false,
        };
    }

    /// <summary>
    /// Decodes a PNG or JPEG no larger than <paramref name="maxSide"/> pixels either way, or null: not
    /// such a file, too large, no backend, or the backend could not read it (or read another size
    /// than the header gave). Never throws.
    /// </summary>
    public static Texture? Decode(byte[] data, int maxSide)
    {
        if (!TryReadSize(data, out int w, out int h) || w > maxSide || h > maxSide) return null;
        var decode = Backend;
        if (decode == null) return null;
        try
        {
            var t = decode(data);
            return t != null && t.Width == w && t.Height == h ? t : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static bool PngSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        // Signature, then the IHDR chunk: length 13, type, width and height big-endian.
        if (d.Length < 24 || d[12] != 'I' || d[13] != 'H' || d[14] != 'D' || d[15] != 'R') return false;
        if (BigEndian(d, 8) != 13) return false;
        uint w = BigEndian(d, 16), h = BigEndian(d, 20);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    private static bool JpegSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        int at = 2;
        while (at + 4 <= d.Length)
        {
            if (d[at] != 0xFF) return false;
            byte marker = d[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill byte before a marker
            at += 2;
            // Markers without a length: restarts, the start of image, TEM.
            if (marker is >= 0xD0 and <= 0xD8 or 0x01) continue;
            if (marker is 0xD9 or 0xDA) return false; // the image data began without a frame header
            if (at + 2 > d.Length) return false;
            int length = d[at] << 8 | d[at + 1];
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (length < 7 || at + 7 > d.Length) return false;
                height = d[at + 3] << 8 | d[at + 4];
                width = d[at + 5] << 8 | d[at + 6];
                return width > 0 && height > 0;
            }
            at += length;
        }
        return false;
    }

    private static uint BigEndian(ReadOnlySpan<byte> d, int at) =>
        (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
}
