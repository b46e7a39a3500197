using Raylib_cs;
using Truckline.Engine.UI;

namespace Truckline.Engine.Raylib.Ui;

/// <summary>
/// The UI's fonts: a TrueType face (regular and bold) found through fontconfig
/// (<see cref="UiFontFaces"/>), rasterized by
/// raylib into one atlas per pixel size in use up to <see cref="LargestBitmapSize"/> so small
/// text is crisp at its own size, and above it one distance-field atlas per face that every
/// larger size is drawn from (see <see cref="DistanceFieldShader"/>), with raylib's built-in
/// bitmap font as the fallback when no font file exists. Pen advances come from one
/// high-resolution measurement, so layout and drawing agree at every size.
/// </summary>
/// <remarks>
/// Large text is what animates (the countdown's pops, a heading sliding in): a bitmap atlas per
/// size took 30 to 60 ms to rasterize and 8 to 16 MB each, one for every size a pop passed
/// through, and every screen's headings and buttons added their own sizes. The distance field
/// serves them all from one small atlas a face, rasterized on a worker at start. The glyph
/// bitmaps raylib keeps beside each atlas are freed once it is uploaded: only the atlas is drawn.
/// </remarks>
internal sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    private const int MaxAtlases = 32;
    private const int MapSize = 0x2200;

    /// <summary>The largest pixel size drawn from a bitmap atlas of its own; larger text comes from the distance field.</summary>
    public const int LargestBitmapSize = 24;

    /// <summary>The pixel size the distance field is made at: its glyphs' corners stay sharp up to three times that.</summary>
    public const int DistanceFieldSize = 64;

    // Atlas keys: pixel size times two plus the bold bit; the distance fields sit under size 0.
    private const int DistanceFieldKey = 0;

    /// <summary>The characters every atlas holds, in glyph order.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    private readonly int[] map = new int[MapSize];
    private readonly float[] regularAdvance;
    private readonly float[] boldAdvance;
    private readonly int fallbackGlyph;
    private readonly Dictionary<int, Atlas> atlases = new();
    private readonly Font builtIn;
    private readonly Task<FieldImage?>?[] fields = new Task<FieldImage?>?[2];
    private long useClock;

    public UiFonts()
    {
        // Usually found and measured already, on a worker while the window opened.
        var faces = UiFontFaces.Current();
        RegularPath = faces.RegularPath;
        BoldPath = faces.BoldPath;
        regularAdvance = faces.RegularAdvance;
        boldAdvance = faces.BoldAdvance;
        builtIn = Raylib_cs.Raylib.GetFontDefault();

        Array.Fill(map, -1);
        if (RegularPath != null)
        {
            for (int i = 0; i < Codepoints.Length; i++) if (Codepoints[i] < MapSize) map[Codepoints[i]] = i;
        }
        else
        {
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

    private bool fieldsStarted;

    /// <summary>
    /// Starts rasterizing the distance fields on workers (some 180 ms each, plain CPU work on
    /// the font files); the atlases are uploaded on the window's thread when first wanted. The
    /// renderer starts them once its first frame is drawn, so they do not hold up the first
    /// picture; until they are done large text is drawn from bitmaps.
    /// </summary>
    public void StartFields()
    {
        if (fieldsStarted || RegularPath == null) return;
        fieldsStarted = true;
        fields[0] = MakeField(RegularPath);
        if (BoldPath != null) fields[1] = MakeField(BoldPath);
    }

    // Apart from StartFields, whose every later call returns at once: a lambda there would make
    // its closure on each call, before the test.
    private static Task<FieldImage?> MakeField(string path) => Task.Run(() => FieldImage.Make(path));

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
        if (pixelSize > LargestBitmapSize && RegularPath != null)
        {
            // Until the worker is done, large text is drawn from a bitmap of its size as before.
            var field = Field(ownBold, wait: false);
            if (field != null)
            {
                field.LastUse = ++useClock;
                return field;
            }
        }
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

    /// <summary>The face's distance field, uploaded on first use; null while it is still being made (unless told to wait) or when it cannot be.</summary>
    private Atlas? Field(bool bold, bool wait)
    {
        int key = DistanceFieldKey + (bold ? 1 : 0);
        if (atlases.TryGetValue(key, out var atlas)) return atlas;
        var task = fields[bold ? 1 : 0];
        if (task == null || (!wait && !task.IsCompleted)) return null;
        fields[bold ? 1 : 0] = null;
        // A field that failed to build leaves large text on bitmaps, as before there were fields.
        try { task.Wait(); }
        catch (AggregateException) { }
        var image = task.IsCompletedSuccessfully ? task.Result : null;
        if (image == null || !EnsureShader())
        {
            image?.Dispose();
            return null;
        }
        Loads++;
        var font = image.Upload();
        if (font.Texture.Id == 0)
        {
            Raylib_cs.Raylib.UnloadFont(font);
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        FreeGlyphImages(font);
        atlas = new Atlas(font, DistanceFieldSize, true, true);
        atlases[key] = atlas;
        // The bitmaps of large sizes made while the field was on its way are not drawn again.
        foreach (var k in atlases.Keys)
            if (k / 2 > LargestBitmapSize && (k & 1) == (bold ? 1 : 0)) evicted.Add(k);
        // Quads of this frame may still name such an atlas in the batch: drawn first, then let go.
        if (evicted.Count > 0) Rlgl.DrawRenderBatchActive();
        foreach (var k in evicted)
            if (atlases.Remove(k, out var gone) && gone.Owned) Raylib_cs.Raylib.UnloadFont(gone.Font);
        evicted.Clear();
        return atlas;
    }

    private readonly List<int> evicted = new();

    private bool EnsureShader()
    {
        if (DistanceFieldShader.Id != 0) return true;
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, DistanceFieldFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return false;
        DistanceFieldShader = shader;
        return true;
    }

    /// <summary>How many atlases are held now (each a texture), for tests.</summary>
    public int AtlasCount => atlases.Count;

    /// <summary>
    /// The program that draws a distance-field atlas: the edge sits at the field's middle value,
    /// and the step across it is one screen pixel wide whatever the scale, so large text stays
    /// sharp without a bitmap at its size. Zero when it did not compile: bitmaps are used then.
    /// </summary>
    public Shader DistanceFieldShader { get; private set; }

    private const string DistanceFieldFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float band = max(fwidth(d), 1.0 / 255.0) * 0.5;
            float cover = smoothstep(0.5 - band, 0.5 + band, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * cover) * colDiffuse;
        }
        """;

    /// <summary>
    /// Uploads the distance fields that are ready, or with <paramref name="wait"/> waits for
    /// them, so that no large text, however it animates, rasterizes or uploads anything while it
    /// is on screen.
    /// </summary>
    public void Prepare(bool wait)
    {
        if (RegularPath == null) return;
        if (wait) StartFields();
        Field(false, wait);
        if (BoldPath != null) Field(true, wait);
    }

    /// <summary>
    /// Makes the atlas text of this size will be drawn from, unless that is a field still on its
    /// way: a bitmap of a large size would cost what the field is there to save, and the field
    /// is uploaded once it is ready, before the text shows.
    /// </summary>
    public void Warm(bool bold, int pixelSize)
    {
        if (RegularPath != null && Quantize(pixelSize) > LargestBitmapSize)
        {
            bool ownBold = bold && BoldPath != null;
            if (!atlases.ContainsKey(DistanceFieldKey + (ownBold ? 1 : 0)) && fields[ownBold ? 1 : 0] != null) return;
        }
        Get(bold, pixelSize);
    }

    /// <summary>Whether bold text must be thickened because no bold face exists.</summary>
    public bool FakeBold => BoldPath == null;

    /// <summary>Atlases made so far (rasterized or uploaded), for tests.</summary>
    public int Loads { get; private set; }

    private Atlas Load(bool bold, int pixelSize)
    {
        Loads++;
        if (RegularPath == null) return new Atlas(builtIn, builtIn.BaseSize, false, false);
        var font = Raylib_cs.Raylib.LoadFontEx(bold ? BoldPath! : RegularPath, pixelSize, Codepoints, Codepoints.Length);
        if (font.GlyphCount != Codepoints.Length || font.Texture.Id == 0)
        {
            if (font.Texture.Id != 0) Raylib_cs.Raylib.UnloadFont(font);
            return new Atlas(builtIn, builtIn.BaseSize, false, false);
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        FreeGlyphImages(font);
        return new Atlas(font, pixelSize, true, false);
    }

    /// <summary>
    /// Frees the per-glyph bitmaps raylib keeps beside an uploaded atlas: nothing here draws from
    /// them, and at large sizes they are megabytes. Unloading the font later frees null, which is safe.
    /// </summary>
    private static void FreeGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.Image.Data == null) continue;
            Raylib_cs.Raylib.UnloadImage(glyph.Image);
            glyph.Image.Data = null;
        }
    }

    /// <summary>Lets the least recently used size go; never the distance fields, which every large size shares.</summary>
    private void EvictOldest()
    {
        int oldestKey = -1;
        long oldest = long.MaxValue;
        foreach (var (k, a) in atlases)
            if (k > DistanceFieldKey + 1 && a.LastUse < oldest) { oldest = a.LastUse; oldestKey = k; }
        if (oldestKey < 0 || !atlases.Remove(oldestKey, out var gone) || !gone.Owned) return;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadFont(gone.Font);
    }

    private static int Quantize(int px)
    {
        px = Math.Clamp(px, 4, 192);
        if (px <= 32) return px;
        if (px <= 64) return (px + 1) / 2 * 2;
        if (px <= 128) return (px + 2) / 4 * 4;
        return (px + 4) / 8 * 8;
    }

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
        for (int i = 0; i < fields.Length; i++)
        {
            var task = fields[i];
            fields[i] = null;
            if (task == null) continue;
            task.Wait();
            if (task.IsCompletedSuccessfully) task.Result?.Dispose();
        }
        foreach (var a in atlases.Values) if (a.Owned) Raylib_cs.Raylib.UnloadFont(a.Font);
        atlases.Clear();
        if (DistanceFieldShader.Id != 0) Raylib_cs.Raylib.UnloadShader(DistanceFieldShader);
        DistanceFieldShader = default;
    }

    /// <summary>
    /// A rasterized face at one size, or its distance field; LineBox is the atlas's pixel height of
    /// one line, and a distance field is drawn through <see cref="DistanceFieldShader"/>.
    /// </summary>
    internal sealed class Atlas(Font font, int lineBox, bool owned, bool distanceField)
    {
        public readonly Font Font = font;
        public readonly int LineBox = lineBox;
        public readonly bool Owned = owned;
        public readonly bool DistanceField = distanceField;
        public long LastUse;
    }

    /// <summary>A face's distance-field glyphs and atlas picture, made off the window's thread and not yet uploaded.</summary>
    private sealed class FieldImage : IDisposable
    {
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private Raylib_cs.Image image;

        public static FieldImage? Make(string path)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* cps = Codepoints)
                glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, DistanceFieldSize, cps, Codepoints.Length, FontType.Sdf);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, DistanceFieldSize, 0, 1);
            return new FieldImage { glyphs = glyphs, recs = recs, image = image };
        }

        /// <summary>Hands the glyphs to a font with the atlas on the GPU; the picture itself is freed.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = DistanceFieldSize,
                GlyphCount = Codepoints.Length,
                GlyphPadding = 0,
                Glyphs = glyphs,
                Recs = recs,
                Texture = Raylib_cs.Raylib.LoadTextureFromImage(image),
            };
            Raylib_cs.Raylib.UnloadImage(image);
            glyphs = null;
            recs = null;
            image = default;
            return font;
        }

        public void Dispose()
        {
            if (glyphs != null) Raylib_cs.Raylib.UnloadFontData(glyphs, Codepoints.Length);
            if (recs != null) Raylib_cs.Raylib.MemFree(recs);
            if (image.Data != null) Raylib_cs.Raylib.UnloadImage(image);
            glyphs = null;
            recs = null;
            image = default;
        }
    }
}
