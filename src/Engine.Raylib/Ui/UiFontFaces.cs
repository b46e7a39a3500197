using System.Diagnostics;
using Raylib_cs;

namespace Truckline.Engine.Raylib.Ui;

/// <summary>
/// The UI's font files, found through fontconfig (regular and bold DejaVu Sans, else the files
/// where Debian puts them), and their pen advances measured from one high-resolution
/// rasterization. None of it needs a window: <see cref="StartLookup"/> does it on a worker
/// while the window opens, and the UI's fonts take the answer when they are made.
/// </summary>
/// <remarks>
/// Asking fontconfig starts two processes that read its whole configuration, and measuring
/// rasterizes every glyph of both faces at 128 pixels: some 50 ms between the window opening
/// and the first frame, which a worker does beside the window's start instead.
/// </remarks>
public sealed unsafe class UiFontFaces
{
    /// <summary>The pixel size the advances are measured at.</summary>
    internal const int MetricsSize = 128;

    internal const string RegularPattern = "DejaVu Sans:style=Book";
    internal const string BoldPattern = "DejaVu Sans:style=Bold";
    internal const string RegularKnownPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    internal const string BoldKnownPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private const string Matcher = "fc-match";

    private static readonly object gate = new();
    private static Task<UiFontFaces>? lookup;

    private UiFontFaces(string? regularPath, string? boldPath, float[] regularAdvance, float[] boldAdvance)
    {
        RegularPath = regularPath;
        BoldPath = boldPath;
        RegularAdvance = regularAdvance;
        BoldAdvance = boldAdvance;
    }

    /// <summary>The regular TrueType face, or null when none could be found or read.</summary>
    public string? RegularPath { get; }

    /// <summary>The bold face, or null when there is none apart from the regular one.</summary>
    public string? BoldPath { get; }

    /// <summary>Pen advance per glyph of <see cref="UiFonts.Codepoints"/>, in font sizes; empty without a regular face.</summary>
    internal float[] RegularAdvance { get; }

    /// <summary>The bold face's advances; the regular ones when the bold face is missing or unreadable.</summary>
    internal float[] BoldAdvance { get; }

    /// <summary>
    /// Starts finding and measuring the fonts on a worker, once per process; a window's UI
    /// waits for the answer only if it comes up before the worker is done.
    /// </summary>
    public static void StartLookup()
    {
        lock (gate) lookup ??= Task.Run(() => Find());
    }

    /// <summary>The process's fonts: the started lookup's answer, or a lookup made now on the caller's thread.</summary>
    internal static UiFontFaces Current()
    {
        Task<UiFontFaces> task;
        lock (gate) task = lookup ??= Task.FromResult(Find());
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Finds and measures the faces, asking <paramref name="matcher"/> (fontconfig's command) for the files.</summary>
    internal static UiFontFaces Find(string matcher = Matcher)
    {
        var regular = FindFont(matcher, RegularPattern, RegularKnownPath);
        var bold = FindFont(matcher, BoldPattern, BoldKnownPath);
        if (bold == regular) bold = null;
        var regularAdvance = regular != null ? MeasureAdvances(regular) : null;
        // An unreadable regular face leaves the UI on raylib's built-in font, bold and all.
        if (regularAdvance == null) return new UiFontFaces(null, null, [], []);
        var boldAdvance = bold != null ? MeasureAdvances(bold) ?? regularAdvance : regularAdvance;
        return new UiFontFaces(regular, bold, regularAdvance, boldAdvance);
    }

    /// <summary>The file fontconfig gives for <paramref name="pattern"/>, else <paramref name="knownPath"/> when it exists; null when neither is a font file.</summary>
    internal static string? FindFont(string matcher, string pattern, string knownPath)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(matcher, ["-f", "%{file}", pattern])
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

    private static float[]? MeasureAdvances(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        var codepoints = UiFonts.Codepoints;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, MetricsSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            var adv = new float[codepoints.Length];
            for (int i = 0; i < adv.Length; i++)
            {
                float a = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                adv[i] = a / MetricsSize;
            }
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            return adv;
        }
    }
}
