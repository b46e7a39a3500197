/*
 * Checks the path of a downloaded picture: HttpWebClient fetches it under a byte limit,
 * ImageDecoder reads its size from the header, and only then does the raylib backend decode it.
 * Test files are built in memory, some with nothing behind the header. The backend is a static
 * hook, so a test that replaces it must register raylib's again.
 */
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Rendering;
using Truckline.Engine.Web;

namespace Truckline.Tests.Publisher;

/// <summary>Pictures from the network: sizes read from the header before any decoding, raylib's decoding, the client's per-call limits.</summary>
public sealed class ImageDecodingTests
{
    /// <summary>
    /// Builds the markers only, with no picture data, since the size is in the frame header. With
    /// frameFirst false a scan comes before the frame.
    /// </summary>
    private static byte[] Jpeg(int width, int height, bool frameFirst = true)
    {
        var bytes = new List<byte> { 0xFF, 0xD8 };
        bytes.AddRange([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        bytes.AddRange([0xFF, 0xFF]); // a fill byte before the next marker
        if (!frameFirst) bytes.AddRange([0xFF, 0xDA, 0x00, 0x08, 1, 1, 0, 0, 0x3F, 0]);
        // Height comes before width, each with its high byte first: 640 is 02 80. The segment
        // length of 17 counts its own two bytes.
        bytes.AddRange([0xFF, 0xC2, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        bytes.AddRange([0xFF, 0xD9]);
        return bytes.ToArray();
    }

    [Fact]
    public void The_size_comes_from_the_png_or_jpeg_header()
    {
        Assert.True(ImageDecoder.TryReadSize(TestPng.Solid(37, 21), out int w, out int h));
        Assert.Equal((37, 21), (w, h));
        Assert.True(ImageDecoder.TryReadSize(Jpeg(640, 480), out w, out h));
        Assert.Equal((640, 480), (w, h));
        // 70000 doesn't fit 16 bits, so a narrowed width would show; reading a size applies no
        // limit.
        Assert.True(ImageDecoder.TryReadSize(TestPng.HeaderOnly(70000, 3), out w, out h));
        Assert.Equal((70000, 3), (w, h));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("signature only")]
    [InlineData("not IHDR first")]
    [InlineData("zero width")]
    [InlineData("negative size")]
    [InlineData("jpeg data before its frame")]
    [InlineData("jpeg cut short")]
    [InlineData("gif")]
    public void Anything_else_has_no_size(string kind)
    {
        var png = TestPng.Solid(4, 4);
        // The PNG's type field is bytes 12 to 15, after the signature and length. The JPEG cut at
        // 26 keeps the frame's marker and length but loses its dimensions.
        byte[] data = kind switch
        {
            "empty" => [],
            "signature only" => png[..8],
            "not IHDR first" => [.. png[..12], (byte)'I', (byte)'D', (byte)'A', (byte)'T', .. png[16..]],
            "zero width" => TestPng.HeaderOnly(0, 5),
            "negative size" => TestPng.HeaderOnly(-5, 5),
            "jpeg data before its frame" => Jpeg(10, 10, frameFirst: false),
            "jpeg cut short" => Jpeg(10, 10)[..26],
            _ => "GIF89a\u0010\u0000\u0010\u0000"u8.ToArray(),
        };
        Assert.False(ImageDecoder.TryReadSize(data, out _, out _));
        Assert.Null(ImageDecoder.Decode(data, 2048));
    }

    [Fact]
    public void A_picture_larger_than_allowed_never_reaches_the_decoder()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<byte[]>();
        var wide = TestPng.HeaderOnly(2049, 10);
        var tall = TestPng.HeaderOnly(10, 5000);
        // Records each file that reaches the backend and still decodes it, so the allowed picture
        // below succeeds.
        ImageDecoder.Backend = file => { seen.Add(file); return RaylibImageDecoder.Decode(file); };
        try
        {
            Assert.Null(ImageDecoder.Decode(wide, 2048));
            Assert.Null(ImageDecoder.Decode(tall, 2048));
            // The limit is inclusive: 2048 passes where 2049 was refused.
            Assert.NotNull(ImageDecoder.Decode(TestPng.Solid(2048, 1), 2048));
        }
        finally { RaylibImageDecoder.Register(); }
        Assert.DoesNotContain(seen, s => ReferenceEquals(s, wide) || ReferenceEquals(s, tall));
    }

    /// <summary>A baseline JPEG, 33 x 21, all #3366CC, as an image editor writes it.</summary>
    private const string SmallJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/2wBDAQMDAwQDBAgEBAgQCwkLEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBD/wAARCAAVACEDAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAf/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFgEBAQEAAAAAAAAAAAAAAAAAAAcI/8QAFBEBAAAAAAAAAAAAAAAAAAAAAP/aAAwDAQACEQMRAD8Al7UCSAAAAAAAAAAAAAAP/9k=";

    [Fact]
    public void Raylib_decodes_a_jpeg_too()
    {
        var file = Convert.FromBase64String(SmallJpeg);
        Assert.True(ImageDecoder.TryReadSize(file, out int w, out int h));
        Assert.Equal((33, 21), (w, h));
        var t = ImageDecoder.Decode(file, 2048);
        Assert.NotNull(t);
        var c = t!.GetPixel(16, 10);
        // 33 hex is 0.2 and CC is 0.8 of full scale; the margin of 0.05 allows for JPEG's loss.
        Assert.InRange(c.R, 0.15f, 0.25f);
        Assert.InRange(c.B, 0.75f, 0.85f);
    }

    [Fact]
    public void Raylib_decodes_a_png_to_rgba_without_a_window_and_refuses_a_damaged_one()
    {
        var t = RaylibImageDecoder.Decode(TestPng.Solid(17, 9, 10, 200, 90));
        Assert.NotNull(t);
        Assert.Equal((17, 9), (t!.Width, t.Height));
        Assert.Equal(Color.FromBytes(10, 200, 90, 255), t.GetPixel(16, 8));

        // The header promises 64 x 64, the data stops a third of the way in.
        var cut = TestPng.Solid(64, 64, 1, 2, 3);
        // The header is whole, so the size check passes and the refusal has to come from the
        // decoder.
        Assert.Null(ImageDecoder.Decode(cut[..(cut.Length / 3)], 2048));
        Assert.Null(RaylibImageDecoder.Decode("not a picture"u8.ToArray()));
    }

    [Fact]
    public void Each_call_has_its_own_size_limit_and_its_decoding_runs_off_the_calling_thread()
    {
        using var host = new Truckline.Engine.Hosting.HeadlessHost();
        using var server = new LoopbackConfigServer();
        using var web = new HttpWebClient(host.World, new WebClientOptions());
        // The client must be a system of the world, because the steps below are what bring its
        // transfers to completion.
        host.World.AddSystem(web);
        string url = server.Image("hundred", new byte[100]);
        // Starts as the caller's thread, so the check for a different thread also fails if the
        // callback never runs.
        int caller = Environment.CurrentManagedThreadId, decodedOn = caller;

        var fits = web.GetBytes(url, 100, body => { decodedOn = Environment.CurrentManagedThreadId; return body.Length; });
        // The same 100 bytes against a limit one lower, to pin the boundary.
        var over = web.GetBytes(url, 99, body => body.Length);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(fits.IsDone && over.IsDone) && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }

        Assert.True(fits.Succeeded);
        Assert.Equal(100, fits.Decoded);
        Assert.NotEqual(caller, decodedOn);
        Assert.False(over.Succeeded);
        // Going over the limit is a failure of its own kind: not a network error, and no partial
        // bytes are handed out.
        Assert.False(over.IsNetworkError);
        Assert.Null(over.Decoded);
        Assert.Empty(over.Bytes);
    }
}
