/*
 * Runs the preference store against a real file in a temporary folder; xUnit builds this class
 * anew for each test and disposes it afterwards, so tests share nothing on disk. Tests that check
 * persistence write through one store and read through a second one opened on the same path, so
 * the values read can only have come from the file. Others plant damaged content first and check
 * what the constructor keeps, drops or moves aside.
 */
using Truckline.Engine.Storage;

namespace Truckline.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-prefs-").FullName;
    private string PathOf => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Every_type_round_trips_through_the_file()
    {
        var s = new PreferenceStore(PathOf);
        s.SetInt("money", -12345);
        s.SetBool("soundOn", true);
        s.SetString("PP_1_Desktop_2", "W \"quoted\" ünïcode");
        s.SetBytes("levelStars", [1, 0, 0, 0, 255, 3]);
        s.SetBytes("empty", []);
        s.Save();

        var r = new PreferenceStore(PathOf);
        Assert.Equal(-12345, r.GetInt("money"));
        Assert.True(r.GetBool("soundOn"));
        Assert.Equal("W \"quoted\" ünïcode", r.GetString("PP_1_Desktop_2"));
        Assert.Equal(new byte[] { 1, 0, 0, 0, 255, 3 }, r.GetBytes("levelStars"));
        Assert.Equal(Array.Empty<byte>(), r.GetBytes("empty"));
        Assert.False(r.HasKey("absent"));
        Assert.Equal(7, r.GetInt("absent", 7));
        // The key exists but holds a bool, so reading it as an int gives the fallback 3 and not a
        // converted 1.
        Assert.Equal(3, r.GetInt("soundOn", 3));
        Assert.Null(r.SetAsidePath);
    }

    [Fact]
    public void Nothing_reaches_the_file_before_save()
    {
        var s = new PreferenceStore(PathOf);
        s.SetInt("money", 10);
        Assert.False(new PreferenceStore(PathOf).HasKey("money"));
    }

    [Fact]
    public void A_save_interrupted_before_its_rename_leaves_the_previous_file_intact()
    {
        var s = new PreferenceStore(PathOf);
        s.SetInt("money", 100);
        s.Save();
        s.SetInt("money", 999);
        // The hook throws inside Save before the new content takes over the file's name, so 999
        // stays in memory only.
        s.BeforeRename = () => throw new IOException("power cut");
        Assert.Throws<IOException>(() => s.Save());
        Assert.Equal(100, new PreferenceStore(PathOf).GetInt("money"));
    }

    /// <summary>
    /// The cases are JSON cut off midway, text that is not JSON, valid JSON whose root is an array,
    /// an empty file, and a key made of a lone surrogate.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"values\": { \"money\": { \"int\": 5 ")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{ \"version\": 1, \"values\": { \"\\udc00\": { \"int\": 1 } } }")]
    public void A_file_that_does_not_parse_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PathOf, content);
        var s = new PreferenceStore(PathOf);
        Assert.Equal(0, s.Count);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.False(File.Exists(PathOf));
        s.SetInt("money", 1);
        s.Save();
        Assert.Equal(1, new PreferenceStore(PathOf).GetInt("money"));
    }

    [Fact]
    public void Values_of_the_wrong_type_are_dropped_and_the_rest_kept()
    {
        File.WriteAllText(PathOf, """
            { "version": 1, "values": {
                "money": { "int": "lots" },
                "currentLevel": { "int": 4 },
                "done": { "bool": 1 },
                "levelStars": { "bytes": "not base64!" },
                "quality": { "int": 2 } } }
            """);
        var s = new PreferenceStore(PathOf);
        Assert.Equal(4, s.GetInt("currentLevel"));
        Assert.Equal(2, s.GetInt("quality"));
        Assert.False(s.HasKey("money"));
        Assert.False(s.HasKey("done"));
        Assert.False(s.HasKey("levelStars"));
        Assert.NotNull(s.SetAsidePath);
        // A file that parses stays at its own path even though SetAsidePath is set; an unparseable
        // one leaves that path vacant.
        Assert.True(File.Exists(PathOf));
    }
}
