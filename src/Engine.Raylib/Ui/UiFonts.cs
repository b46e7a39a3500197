using System.Diagnostics;
using Raylib_cs;
using Truckline.Engine.UI;

namespace Truckline.Engine.Raylib.Ui;

/// <summary>
/// The UI's fonts: a TrueType face (regular and bold) found through fontconfig, rasterized by
/// raylib into one atlas per pixel size in use so text is crisp at every size, with raylib's
/// built-in bitmap font as the fallback when no font file exists. Pen advances come from one
/// high-resolution measurement, so layout and drawing agree at every size.
/// </summary>
internal sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    private const int MetricsSize = 128;
    private const int MaxAtlases = 32;
    private const int MapSize = 0x2200;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly int[] map = new int[MapSize];
    private readonly float[] regularAdvance;
    private readonly float[] boldAdvance;
    private readonly int fallbackGlyph;
    private readonly Dictionary<int, Atlas> atlases = new();
    private readonly Font builtIn;
    private long useClock;

    public UiFonts()
    {
        RegularPath = FindFont("DejaVu Sans:style=Book", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var bold = FindFont("DejaVu Sans:style=Bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
        BoldPath = bold != null && bold != RegularPath ? bold : null;
        builtIn = Raylib_cs.Raylib.GetFontDefault();

        Array.Fill(map, -1);
        if (RegularPath != null)
        {
            for (int i = 0; i < Codepoints.Length; i++) if (Codepoints[i] < MapSize) map[Codepoints[i]] = i;
            regularAdvance = MeasureAdvances(RegularPath) ?? [];
            boldAdvance = BoldPath != null ? MeasureAdvances(BoldPath) ?? regularAdvance : regularAdvance;
            if (regularAdvance.Length == 0) RegularPath = BoldPath = null;
        }
        else regularAdvance = boldAdvance = [];

        if (RegularPath == null)
        {
            Array.Fill(map, -1);
            // The built-in font is 10 pixels high and raylib spaces its glyphs by one pixel at that size.
            regularAdvance = new float[builtIn.GlyphCount];
            for (int i = 0; i < builtIn.GlyphCount; i++)
            {
                int cp = builtIn.Glyphs[i].Value;
                if ((uint)cp < MapSize && map[cp] < 0) map[cp] = i;
                float adv = builtIn.Glyphs[i].AdvanceX != 0 ? builtIn.Glyphs[i].AdvanceX : builtIn.Recs[i].Width;
                regularAdvance[i] = (adv + 1f) / builtIn.BaseSize;
            }
            boldAdvance = regularAdvance;
        }
        fallbackGlyph = Math.Max(0, map['?']);
    }

    /// <summary>The regular TrueType face in use, or null when the built-in font stands in.</summary>
    public string? RegularPath { get; }

    /// <summary>The bold face, or null when bold is drawn by thickening the regular one.</summary>
    public string? BoldPath { get; }

    public bool UsesTrueType => RegularPath != null;

    public float GetAdvance(char c, float fontSize, bool bold)
    {
        int i = GlyphIndex(c);
        return (bold ? boldAdvance : regularAdvance)[i] * fontSize;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var adv = bold ? boldAdvance : regularAdvance;
        float w = 0f;
        foreach (var c in text) w += adv[GlyphIndex(c)];
        return w * fontSize;
    }

    public int GlyphIndex(char c)
    {
        int i = c < MapSize ? map[c] : -1;
        return i >= 0 ? i : fallbackGlyph;
    }

    /// <summary>The atlas for a face at a pixel size; sizes are rounded to a few steps so animated text does not rasterize every size.</summary>
    public Atlas Get(bool bold, int pixelSize)
    {
        pixelSize = Quantize(pixelSize);
        if (RegularPath == null) bold = false;
        bool ownBold = bold && BoldPath != null;
        int key = pixelSize * 2 + (ownBold ? 1 : 0);
        if (!atlases.TryGetValue(key, out var atlas))
        {
            if (atlases.Count >= MaxAtlases) EvictOldest();
            atlas = Load(ownBold, pixelSize);
            atlases[key] = atlas;
        }
        atlas.LastUse = ++useClock;
        return atlas;
    }

    /// <summary>Whether bold text must be thickened because no bold face exists.</summary>
    public bool FakeBold => BoldPath == null;

    private Atlas Load(bool bold, int pixelSize)
    {
        if (RegularPath == null) return new Atlas(builtIn, builtIn.BaseSize, false);
        var font = Raylib_cs.Raylib.LoadFontEx(bold ? BoldPath! : RegularPath, pixelSize, Codepoints, Codepoints.Length);
        if (font.GlyphCount != Codepoints.Length || font.Texture.Id == 0)
        {
            if (font.Texture.Id != 0) Raylib_cs.Raylib.UnloadFont(font);
            return new Atlas(builtIn, builtIn.BaseSize, false);
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Atlas(font, pixelSize, true);
    }

    private void EvictOldest()
    {
        int oldestKey = 0;
        long oldest = long.MaxValue;
        foreach (var (k, a) in atlases)
            if (a.LastUse < oldest) { oldest = a.LastUse; oldestKey = k; }
        if (atlases.Remove(oldestKey, out var gone) && gone.Owned) Raylib_cs.Raylib.UnloadFont(gone.Font);
    }

    private static int Quantize(int px)
    {
        px = Math.Clamp(px, 4, 192);
        if (px <= 32) return px;
        if (px <= 64) return (px + 1) / 2 * 2;
        if (px <= 128) return (px + 2) / 4 * 4;
        return (px + 4) / 8 * 8;
    }

    private static float[]? MeasureAdvances(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        fixed (byte* bytes = data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, MetricsSize, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            var adv = new float[Codepoints.Length];
            for (int i = 0; i < adv.Length; i++)
            {
                float a = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                adv[i] = a / MetricsSize;
            }
            Raylib_cs.Raylib.UnloadFontData(glyphs, Codepoints.Length);
            return adv;
        }
    }

    private static string? FindFont(string pattern, string knownPath)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p != null)
            {
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(5000);
                if (p.HasExited && p.ExitCode == 0 && IsLoadable(file)) return file;
            }
        }
        catch (System.ComponentModel.Win32Exception) { }
        catch (InvalidOperationException) { }
        return IsLoadable(knownPath) ? knownPath : null;
    }

    private static bool IsLoadable(string file) =>
        File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) if (a.Owned) Raylib_cs.Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }

    /// <summary>A rasterized face at one size; LineBox is the atlas's pixel height of one line.</summary>
    internal sealed class Atlas(Font font, int lineBox, bool owned)
    {
        public readonly Font Font = font;
        public readonly int LineBox = lineBox;
        public readonly bool Owned = owned;
        public long LastUse;
    }
}
