using Raylib_cs;
using EngineTexture = Truckline.Engine.Rendering.Texture;

namespace Truckline.Engine.Raylib.Ui;

/// <summary>GPU copies of UI textures, uploaded on first use and again when their version changes; unused ones are let go after a while.</summary>
internal sealed unsafe class UiTextures : IDisposable
{
    private const int IdleFrames = 600;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long lastSweep;

    public int Count => entries.Count;

    /// <summary>Uploads made so far, first ones and refreshes alike.</summary>
    public int Uploads { get; private set; }

    public Texture2D Get(EngineTexture t, long frame) => Get(t, frame, out _);

    /// <summary>
    /// The GPU copy of <paramref name="t"/>, and <paramref name="hole"/>: a rectangle of texture
    /// coordinates (left, top, right, bottom) that samples only wholly transparent texels, or an
    /// empty one. A frame's middle need not be drawn at all, and on a software rasterizer every
    /// pixel blended costs the same, seen or not.
    /// </summary>
    public Texture2D Get(EngineTexture t, long frame, out System.Numerics.Vector4 hole)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            Uploads++;
            e = new Entry { Gpu = Upload(t), Version = t.Version, Hole = HoleOf(t) };
            entries[t] = e;
        }
        else if (e.Version != t.Version)
        {
            Uploads++;
            if (e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(e.Gpu, t.Pixels);
                Configure(e.Gpu, t);
            }
            else
            {
                Raylib_cs.Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(t);
            }
            e.Version = t.Version;
            e.Hole = HoleOf(t);
        }
        e.LastFrame = frame;
        hole = e.Hole;
        return e.Gpu;
    }

    /// <summary>Holes under this share of the picture are not worth drawing it in four strips.</summary>
    private const float MinHoleShare = 0.25f;

    private static System.Numerics.Vector4 HoleOf(EngineTexture t)
    {
        if (TransparentMiddle(t.Pixels, t.Width, t.Height) is not var (x0, y0, x1, y1)) return default;
        // A texel in from each side: a filtered lookup at the hole's edge still reaches the texel beyond it.
        float left = (x0 + 1f) / t.Width, top = (y0 + 1f) / t.Height, right = x1 / (float)t.Width, bottom = y1 / (float)t.Height;
        if (right <= left || bottom <= top || (right - left) * (bottom - top) < MinHoleShare) return default;
        return new System.Numerics.Vector4(left, top, right, bottom);
    }

    /// <summary>
    /// The largest rectangle of texels with alpha 0 around the picture's centre that the rows'
    /// transparent runs allow, as inclusive texel bounds, or null when the centre is not
    /// transparent. Rows are counted from the top.
    /// </summary>
    internal static (int X0, int Y0, int X1, int Y1)? TransparentMiddle(byte[] rgba, int w, int h)
    {
        if (w < 3 || h < 3 || rgba.Length < w * h * 4) return null;
        int cx = w / 2, cy = h / 2;
        bool Clear(int x, int y) => rgba[(y * w + x) * 4 + 3] == 0;
        if (!Clear(cx, cy)) return null;
        int top = cy, bottom = cy;
        while (top > 0 && Clear(cx, top - 1)) top--;
        while (bottom < h - 1 && Clear(cx, bottom + 1)) bottom++;
        // Each row's transparent run through the centre column.
        var left = new int[bottom - top + 1];
        var right = new int[bottom - top + 1];
        for (int y = top; y <= bottom; y++)
        {
            int l = cx, r = cx;
            while (l > 0 && Clear(l - 1, y)) l--;
            while (r < w - 1 && Clear(r + 1, y)) r++;
            left[y - top] = l;
            right[y - top] = r;
        }
        // Trim rows off both ends (rounded inner corners narrow the first and last rows) while that pays.
        (int, int, int, int)? best = null;
        long bestArea = 0;
        int rows = bottom - top + 1;
        for (int k = 0; 2 * k < rows; k++)
        {
            int l = 0, r = w - 1;
            for (int i = k; i < rows - k; i++)
            {
                l = Math.Max(l, left[i]);
                r = Math.Min(r, right[i]);
            }
            long area = (long)(r - l + 1) * (rows - 2 * k);
            if (r >= l && area > bestArea)
            {
                bestArea = area;
                best = (l, top + k, r, bottom - k);
            }
        }
        return best;
    }

    public void Sweep(long frame)
    {
        if (frame - lastSweep < IdleFrames) return;
        lastSweep = frame;
        foreach (var (t, e) in entries)
        {
            if (frame - e.LastFrame < IdleFrames) continue;
            Raylib_cs.Raylib.UnloadTexture(e.Gpu);
            entries.Remove(t);
        }
    }

    private static Texture2D Upload(EngineTexture t)
    {
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Configure(gpu, t);
        return gpu;
    }

    private static void Configure(Texture2D gpu, EngineTexture t)
    {
        Raylib_cs.Raylib.SetTextureFilter(gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public System.Numerics.Vector4 Hole;
        public long LastFrame;
    }
}
