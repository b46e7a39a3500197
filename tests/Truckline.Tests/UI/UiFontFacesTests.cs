/*
 * Checks how font files are chosen and measured: fontconfig's answer first, a known path as
 * fallback, and no path when neither serves. Shell scripts written by Matcher take the place of
 * the fc-match command, so good answers, failures and odd output can be produced at will. Other
 * checks use the machine's own fontconfig and fonts, and are passed over when those are absent.
 * StartLookup and Current share one kept result, while Find looks afresh.
 */
using System.Diagnostics;
using Truckline.Engine.Raylib.Ui;

namespace Truckline.Tests.UI;

public sealed class UiFontFacesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder, which Dispose
    /// removes with the scripts and files in it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "truckline-fonts-" + Guid.NewGuid().ToString("N"));

    public UiFontFacesTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A stand-in for fontconfig's command: a shell script with the given body, run as it would be.</summary>
    private string Matcher(string body)
    {
        var path = Path.Combine(dir, "matcher-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the script could not be started; Windows has no such mode and
        // the call throws there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private string FontFile(string name)
    {
        var path = Path.Combine(dir, name);
        // An empty file is enough where only existence and extension count, and it doubles as a
        // font that cannot be read.
        File.WriteAllText(path, "");
        return path;
    }

    /// <summary>What fontconfig answers for a pattern, or null when it is not installed.</summary>
    private static string? AskFontconfig(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, UseShellExecute = false });
            if (p == null) return null;
            // Output is read to its end before waiting, since a child blocked on a full pipe would
            // never exit.
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? file : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    [Fact]
    public void The_lookup_started_ahead_chooses_the_files_fontconfig_names_and_measures_them_as_a_lookup_on_the_spot()
    {
        UiFontFaces.StartLookup();
        var ahead = UiFontFaces.Current();
        var now = UiFontFaces.Find();

        Assert.Equal(now.RegularPath, ahead.RegularPath);
        Assert.Equal(now.BoldPath, ahead.BoldPath);
        Assert.Equal(now.RegularAdvance, ahead.RegularAdvance);
        Assert.Equal(now.BoldAdvance, ahead.BoldAdvance);
        // A second start, as a second window would make, keeps the answer already given.
        UiFontFaces.StartLookup();
        Assert.Same(ahead, UiFontFaces.Current());

        var regular = AskFontconfig(UiFontFaces.RegularPattern);
        if (regular != null && File.Exists(regular) && regular.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Equal(regular, ahead.RegularPath);
            var bold = AskFontconfig(UiFontFaces.BoldPattern);
            // When both patterns resolve to one file there is no separate bold face, so BoldPath
            // is null.
            Assert.Equal(bold == regular ? null : bold, ahead.BoldPath);
        }
    }

    [Theory]
    [InlineData("echo -n FILE", true, "FILE")]
    [InlineData("echo -n FILE; exit 1", true, "KNOWN")]
    [InlineData("echo -n /no/such/font.ttf", true, "KNOWN")]
    [InlineData("echo -n /no/such/font.ttf", false, null)]
    [InlineData("echo -n NOTAFONT", true, "KNOWN")]
    [InlineData("echo -n \"$3\"", true, "KNOWN")]
    [InlineData("sleep 0; echo -n \"  FILE  \"", true, "FILE")]
    public void A_font_is_fontconfigs_answer_when_it_is_a_font_file_else_the_known_path_when_that_exists(string script, bool knownExists, string? expected)
    {
        var file = FontFile("Answer.ttf");
        var notAFont = FontFile("answer.txt");
        var known = knownExists ? FontFile("Known.ttf") : Path.Combine(dir, "Missing.ttf");
        // In the scripts $3 is the pattern, which follows -f and the format; echoing it gives text
        // that names no font file, so the known path wins.
        var matcher = Matcher(script.Replace("NOTAFONT", notAFont).Replace("FILE", file));

        var found = UiFontFaces.FindFont(matcher, UiFontFaces.RegularPattern, known);

        Assert.Equal(expected switch { "FILE" => file, "KNOWN" => known, _ => null }, found);
    }

    [Fact]
    public void Without_fontconfig_the_known_files_are_used_and_measured_as_fontconfigs_are()
    {
        var missing = Path.Combine(dir, "no-fc-match");
        var faces = UiFontFaces.Find(missing);

        Assert.Equal(File.Exists(UiFontFaces.RegularKnownPath) ? UiFontFaces.RegularKnownPath : null, faces.RegularPath);
        if (faces.RegularPath == null) return;
        Assert.Equal(File.Exists(UiFontFaces.BoldKnownPath) ? UiFontFaces.BoldKnownPath : null, faces.BoldPath);
        var usual = UiFontFaces.Find();
        // The advances depend on the file alone, so reaching the same file by either route must
        // give equal numbers.
        if (usual.RegularPath == faces.RegularPath) Assert.Equal(usual.RegularAdvance, faces.RegularAdvance);
        // DejaVu's wide M and narrow i differ far more than any fallback's would.
        int m = Array.IndexOf(UiFontsCodepoints, (int)'M'), i = Array.IndexOf(UiFontsCodepoints, (int)'i');
        Assert.InRange(faces.RegularAdvance[m] / faces.RegularAdvance[i], 2.5f, 3.5f);
    }

    [Fact]
    public void An_unreadable_regular_face_leaves_the_built_in_font_and_an_unreadable_bold_one_borrows_the_regular_advances()
    {
        if (!File.Exists(UiFontFaces.RegularKnownPath) || !File.Exists(UiFontFaces.BoldKnownPath)) return;
        // Its .ttf name gets it past the choice of file, so the failure comes only when it is
        // measured.
        var empty = FontFile("Empty.ttf");

        // The script answers by pattern: the one ending in Book is the regular face and gets the
        // empty file. The readable bold face is then dropped as well.
        var noRegular = UiFontFaces.Find(Matcher($"case \"$3\" in *Book) echo -n {empty};; *) echo -n {UiFontFaces.BoldKnownPath};; esac"));
        Assert.Null(noRegular.RegularPath);
        Assert.Null(noRegular.BoldPath);
        Assert.Empty(noRegular.RegularAdvance);

        var noBold = UiFontFaces.Find(Matcher($"case \"$3\" in *Book) echo -n {UiFontFaces.RegularKnownPath};; *) echo -n {empty};; esac"));
        Assert.Equal(UiFontFaces.RegularKnownPath, noBold.RegularPath);
        // The bold path is kept, but its advances are the regular face's very array.
        Assert.Equal(empty, noBold.BoldPath);
        Assert.Same(noBold.RegularAdvance, noBold.BoldAdvance);

        var sameFace = UiFontFaces.Find(Matcher($"echo -n {UiFontFaces.RegularKnownPath}"));
        Assert.Equal(UiFontFaces.RegularKnownPath, sameFace.RegularPath);
        Assert.Null(sameFace.BoldPath);
    }

    private static int[] UiFontsCodepoints => UiFonts.Codepoints;
}
