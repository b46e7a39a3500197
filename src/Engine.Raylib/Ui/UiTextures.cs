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

    public Texture2D Get(EngineTexture t, long frame)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            Uploads++;
            e = new Entry { Gpu = Upload(t), Version = t.Version };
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
        }
        e.LastFrame = frame;
        return e.Gpu;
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
        public long LastFrame;
    }
}
