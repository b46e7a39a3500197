/*
 * Opens a PreferenceStore on files that are damaged, oversized, unreadable or not regular files,
 * and checks what it keeps, reports and later saves. StoreFolder supplies the folder, the path,
 * the opening of a store and its messages. Most tests end in the same two helpers, and their order
 * matters: AssertSetAside requires the path to be empty, while AssertSavesAfresh puts a new file
 * there. Some cases depart from this: a file that cannot be moved blocks saving, and one with a
 * few bad entries stays in place beside a copy.
 */
using System.Text;
using Truckline.Engine.Storage;

namespace Truckline.Tests.Core;

/// <summary>
/// Whatever sits where the progress file should be, the store opens, says in one line what it
/// found, keeps the file under another name and starts empty, and the next save works.
/// </summary>
public sealed class HostileProgressFileTests : IDisposable
{
    private readonly StoreFolder f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The repeated key sits at a different level in each case: among the values, as the values
    /// object, as the version and inside one entry. A lenient JSON reader would silently pick one
    /// of the two, so each has to be refused as damage.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "values": { "money": { "int": 5 }, "money": { "int": 7 } } }""")]
    [InlineData("""{ "version": 1, "values": { "money": { "int": 5 } }, "values": { } }""")]
    [InlineData("""{ "version": 1, "version": 2, "values": { "money": { "int": 5 } } }""")]
    [InlineData("""{ "version": 1, "values": { "money": { "int": 5, "int": 7 } } }""")]
    public void A_file_with_a_key_given_twice_is_set_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(f.File, content);
        var s = f.Open();
        AssertSetAside(s, ".bad-");
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.Contains("damaged", f.Messages[0]);
        Assert.Contains("Duplicate", f.Messages[0]);
        AssertSavesAfresh(s);
    }

    [Theory]
    [InlineData("/dev/zero", "a character device")]
    [InlineData("/dev/urandom", "a character device")]
    [InlineData("fifo", "a FIFO")]
    [InlineData("folder", "a folder")]
    [InlineData("socket", "a socket")]
    [InlineData("loop", "a loop of symbolic links")]
    public void A_progress_file_that_is_not_a_regular_file_is_moved_aside_without_being_read(string kind, string named)
    {
        using var made = NonRegularFiles.Make(kind, f.File);
        // Opening must not read from the entry: /dev/zero never ends, and a FIFO without a writer
        // blocks.
        var s = NonRegularFiles.WithoutHanging(f.File, f.Open);
        AssertSetAside(s, ".bad-");
        Assert.Contains($"is {named}", f.Messages[0]);
        Assert.Contains("not a regular file", f.Messages[0]);
        // What was moved is the entry itself: a link stays a link to where it pointed.
        if (kind.StartsWith('/')) Assert.Equal(kind, new FileInfo(s.SetAsidePath!).LinkTarget);
        // A folder is moved with its contents, so the file inside must still be readable under the
        // new name.
        if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(s.SetAsidePath!, "inside")));
        AssertSavesAfresh(s);
    }

    [Fact]
    public void A_file_larger_than_the_bound_is_set_aside_unread_and_one_at_the_bound_loads()
    {
        var valid = f.WriteValid(s => s.SetInt("money", 321));
        // Trailing spaces are legal in JSON, so padding brings the file to exactly MaxFileBytes
        // without changing what it means. For a valid file of 100 bytes that is MaxFileBytes - 100
        // spaces.
        using (var fs = new FileStream(f.File, FileMode.Append)) fs.Write(Enumerable.Repeat((byte)' ', PreferenceStore.MaxFileBytes - valid.Length).ToArray());
        var atBound = f.Open();
        Assert.Equal(321, atBound.GetInt("money"));
        Assert.Null(atBound.SetAsidePath);

        // One more space takes the file over the bound. It would still parse, so size alone is the
        // reason for setting it aside.
        using (var fs = new FileStream(f.File, FileMode.Append)) fs.WriteByte((byte)' ');
        var s = f.Open();
        AssertSetAside(s, ".bad-");
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(s.SetAsidePath!).Length);
        Assert.Contains("larger than 16 MB", f.Messages[0]);
        AssertSavesAfresh(s);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_aside_as_unreadable_and_the_game_saves_afresh()
    {
        var original = f.WriteValid(s => s.SetInt("money", 555));
        // The file is sound and the refusal is simulated, because root may read a file whatever
        // its permissions. The name says ".unreadable-" and not ".bad-", since nothing is known to
        // be wrong with the content.
        var files = new FaultyFiles { ReadFails = new UnauthorizedAccessException($"Access to the path '{f.File}' is denied.") };
        var s = f.Open(files);
        AssertSetAside(s, ".unreadable-");
        Assert.Equal(original, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Contains("could not be read (Access to the path", f.Messages[0]);
        AssertSavesAfresh(s);
        // Compared again after the save, to show that saving left the kept copy alone.
        Assert.Equal(original, File.ReadAllBytes(s.SetAsidePath!));
    }

    [Fact]
    public void A_file_that_can_neither_be_read_nor_moved_aside_is_never_saved_over()
    {
        var original = f.WriteValid(s => s.SetInt("money", 555));
        // With both steps refused the progress exists nowhere but at its own path, so saving there
        // would destroy it. The store gives up saving instead.
        var files = new FaultyFiles
        {
            ReadFails = new UnauthorizedAccessException($"Access to the path '{f.File}' is denied."),
            MoveAsideFails = new IOException("Operation not permitted"),
        };
        var s = f.Open(files);
        Assert.Equal(0, s.Count);
        Assert.Null(s.SetAsidePath);
        Assert.Contains("could not be read", Assert.Single(f.Messages));
        Assert.EndsWith("could not be moved aside (Operation not permitted); the game starts afresh and will not save over it", f.Messages[0]);

        s.SetInt("money", 1);
        // Save reports the refusal by returning false, and does so again on the second call.
        Assert.False(s.Save());
        Assert.False(s.Save());
        Assert.Equal(original, File.ReadAllBytes(f.File));
        // No other entry in the folder means that the refused saves left no temporary file behind.
        Assert.Equal(["prefs.json"], f.Entries());
        Assert.Single(f.Messages);
        // The store still works in memory for the running game.
        Assert.Equal(1, s.GetInt("money"));
    }

    [Fact]
    public void A_read_that_the_disk_itself_fails_sets_the_file_aside_as_unreadable()
    {
        // Reading /proc/self/mem from its start fails with an I/O error, for root too.
        File.CreateSymbolicLink(f.File, "/proc/self/mem");
        var s = f.Open();
        AssertSetAside(s, ".unreadable-");
        Assert.Equal("/proc/self/mem", new FileInfo(s.SetAsidePath!).LinkTarget);
        Assert.Contains("could not be read", f.Messages[0]);
        AssertSavesAfresh(s);
    }

    [Fact]
    public void Entries_of_the_wrong_shape_are_dropped_the_rest_kept_and_a_copy_of_the_file_kept()
    {
        // Five entries are bad in different ways: an int one above int.MaxValue, a null bool, a
        // lone surrogate, an entry with two types, and bytes whose 11 characters are not valid
        // base64. Only currentLevel and quality are well formed.
        var content = """
            { "version": 1, "values": {
                "money": { "int": 2147483648 },
                "currentLevel": { "int": 4 },
                "done": { "bool": null },
                "name": { "string": "\ud800" },
                "two": { "int": 1, "bool": true },
                "levelStars": { "bytes": "////garbage" },
                "quality": { "int": 2 } } }
            """;
        File.WriteAllText(f.File, content);
        var s = f.Open();
        Assert.Equal(["currentLevel", "quality"], s.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        // Unlike a file damaged as a whole, this one stays where it is, and SetAsidePath names a
        // copy of it. The dropped entries can thus still be found after a later save.
        Assert.Equal(content, File.ReadAllText(f.File));
        Assert.Contains("were damaged and left out", Assert.Single(f.Messages));
    }

    [Theory]
    [InlineData("utf-8 with mark")]
    [InlineData("utf-16le with mark")]
    [InlineData("utf-16be with mark")]
    public void A_file_saved_by_an_editor_in_another_unicode_form_still_loads(string form)
    {
        var text = Encoding.UTF8.GetString(f.WriteValid(s => s.SetString("PP_1_Desktop_0", "Ünïcode ✓")));
        Encoding encoding = form switch
        {
            "utf-8 with mark" => new UTF8Encoding(true),
            "utf-16le with mark" => new UnicodeEncoding(false, true),
            _ => new UnicodeEncoding(true, true),
        };
        // GetBytes never writes the byte order mark, so the preamble is put in front by hand.
        File.WriteAllBytes(f.File, [.. encoding.GetPreamble(), .. encoding.GetBytes(text)]);
        var r = f.Open();
        Assert.Equal("Ünïcode ✓", r.GetString("PP_1_Desktop_0"));
        // Another encoding is not damage: nothing is set aside and no message is given.
        Assert.Null(r.SetAsidePath);
        Assert.Empty(f.Messages);
    }

    /// <summary>
    /// Checks that the store is empty, that the entry has left its path for a name of the given
    /// kind, and that a single one-line message says where it went.
    /// </summary>
    private void AssertSetAside(PreferenceStore s, string kind)
    {
        Assert.Equal(0, s.Count);
        Assert.NotNull(s.SetAsidePath);
        Assert.StartsWith(f.File + kind, s.SetAsidePath);
        // Path.Exists is true for a folder as well, which File.Exists is not, so this covers the
        // kinds that are no files.
        Assert.False(Path.Exists(f.File));
        // LinkTarget is null when no symbolic link is left at the path, which matters for the link
        // cases.
        Assert.Null(new FileInfo(f.File).LinkTarget);
        var message = Assert.Single(f.Messages);
        Assert.Contains($"it was kept as '{s.SetAsidePath}' and the game starts afresh", message);
        Assert.DoesNotContain('\n', message);
    }

    /// <summary>
    /// Saves one value and reads it back through a new store, so that the check rests on the file
    /// and not on memory.
    /// </summary>
    private void AssertSavesAfresh(PreferenceStore s)
    {
        s.SetInt("money", 42);
        Assert.True(s.Save());
        // The saved file must be a file of its own. Had the save followed a link left at the path,
        // the data would have gone to the link's target.
        Assert.Null(new FileInfo(f.File).LinkTarget);
        var r = new PreferenceStore(f.File);
        Assert.Equal(42, r.GetInt("money"));
        Assert.Null(r.SetAsidePath);
    }
}
