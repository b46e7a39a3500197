/*
 * Tests the on-disk cache of rendered music in temporary folders. A new MusicCache on the same
 * folder plays the part of another run of the game, and its second argument stands for the version
 * of the code that makes the music. Counting supplies a cheap tone in place of a real track and
 * logs each render, so a test can tell a cache hit from a new render. The last test compares the
 * list of hashed source files built into the assembly with the sources on disk.
 */
using Truckline.Content.Sounds;
using Truckline.Engine.Audio;
using Truckline.Tests.Audio;

namespace Truckline.Tests.Sounds;

public class MusicCacheTests
{
    private static string Folder() => Directory.CreateTempSubdirectory("truckline-cache-").FullName;

    /// <summary>
    /// The list grows by one entry per render, so its length is the number of cache misses. The
    /// amplitude marks which render a clip came from.
    /// </summary>
    private static Func<AudioClip> Counting(List<int> renders, float amplitude = 0.5f) => () =>
    {
        renders.Add(1);
        return TestTones.Sine(220, 0.2f, amplitude, channels: 2);
    };

    [Fact]
    public void A_track_is_rendered_once_and_read_back_the_same_by_the_next_run()
    {
        var dir = Folder();
        var renders = new List<int>();
        var first = new MusicCache(dir, "code-1").Get("menu", Counting(renders));
        var second = new MusicCache(dir, "code-1").Get("menu", Counting(renders));

        Assert.Single(renders);
        // Both clips are compared as 16-bit samples, the form the cache hands out even after a
        // fresh render.
        Assert.True(second.IsPcm16);
        Assert.Equal(2, second.Channels);
        Assert.Equal(first.Pcm16.ToArray(), second.Pcm16.ToArray());
        // A single file also shows that no temporary file is left behind.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void Changed_code_renders_again_and_only_the_last_render_before_it_is_kept()
    {
        var dir = Folder();
        var renders = new List<int>();
        new MusicCache(dir, "code-1").Get("race0", Counting(renders, 0.5f));
        var fresh = new MusicCache(dir, "code-2").Get("race0", Counting(renders, 0.25f));

        Assert.Equal(2, renders.Count);
        // Amplitude 0.25 of 32767 is about 8192, while 0.5 gives about 16384. Samples are widened
        // to int first because Math.Abs throws for the smallest short.
        Assert.InRange(fresh.Pcm16.ToArray().Max(s => Math.Abs((int)s)), 8000, 8300);
        // The build before is still read as it is (two builds compared in turn)...
        Assert.InRange(new MusicCache(dir, "code-1").Get("race0", Counting(renders)).Pcm16.ToArray().Max(s => Math.Abs((int)s)), 16000, 16500);
        Assert.Equal(2, renders.Count);
        // ...and a third one removes the one used longest ago.
        File.SetLastWriteTimeUtc(new MusicCache(dir, "code-2").PathOf("race0"), DateTime.UtcNow.AddMinutes(-5));
        new MusicCache(dir, "code-3").Get("race0", Counting(renders));
        Assert.Equal(3, renders.Count);
        Assert.Equal(
            new[] { new MusicCache(dir, "code-1").PathOf("race0"), new MusicCache(dir, "code-3").PathOf("race0") }.Order(),
            Directory.GetFiles(dir).Order());
        // Each slot has a file of its own.
        Assert.NotEqual(new MusicCache(dir, "code-2").PathOf("race0"), new MusicCache(dir, "code-2").PathOf("race1"));
    }

    /// <summary>
    /// Makes a valid cache file for the given code key and slot and returns its path. Its renders
    /// go into a list of their own and do not disturb the caller's count.
    /// </summary>
    private static string Rendered(string dir, string codeKey, string slot)
    {
        var cache = new MusicCache(dir, codeKey);
        cache.Get(slot, Counting([], 0.3f));
        return cache.PathOf(slot);
    }

    public static TheoryData<string> Damage => new() { "flip a sample", "cut short", "grow", "wrong header", "empty", "half a header", "another track", "older code", "folder" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_never_used_and_is_replaced_by_a_good_one(string damage)
    {
        var dir = Folder();
        var cache = new MusicCache(dir, "code-1");
        // Reports are collected because a rejected file must leave a message, not just be skipped.
        var reports = new List<string>();
        cache.Report = reports.Add;
        var renders = new List<int>();
        var good = cache.Get("menu", Counting(renders));
        string path = cache.PathOf("menu");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // The length stays the same here, so only a check of the contents can notice the
            // change.
            case "flip a sample": bytes[^3] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            // Two bytes are one 16-bit sample, so what is left still divides evenly into samples.
            case "cut short": File.WriteAllBytes(path, bytes[..^2]); break;
            case "grow": File.WriteAllBytes(path, [.. bytes, 0, 0]); break;
            case "wrong header": bytes[0] = (byte)'X'; File.WriteAllBytes(path, bytes); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "half a header": File.WriteAllBytes(path, bytes[..30]); break;
            // Whole, well-made files, but of another track or of another build's music, under this one's name.
            case "another track": File.Copy(Rendered(dir, "code-1", "race0"), path, overwrite: true); break;
            // Nothing in this file is broken; it can only be refused because its contents tell
            // which code key it was made for.
            case "older code": File.Copy(Rendered(dir, "code-0", "menu"), path, overwrite: true); break;
            case "folder": File.Delete(path); Directory.CreateDirectory(path); break;
        }

        Assert.Null(cache.TryLoad("menu"));
        Assert.NotEmpty(reports);
        // With a directory in the file's place, only the refusal and the report are checked.
        if (damage == "folder") return;
        var again = cache.Get("menu", Counting(renders));
        // The first render made the good file and the second replaced the damaged one.
        Assert.Equal(2, renders.Count);
        Assert.Equal(good.Pcm16.ToArray(), again.Pcm16.ToArray());
        Assert.NotNull(cache.TryLoad("menu"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_track()
    {
        var file = Path.Combine(Folder(), "plain");
        File.WriteAllText(file, "not a folder");
        // The folder's parent is an ordinary file, so it cannot be created whatever rights the
        // user running the tests has.
        var cache = new MusicCache(Path.Combine(file, "inside"), "code-1");
        var reports = new List<string>();
        cache.Report = reports.Add;
        var renders = new List<int>();

        var clip = cache.Get("menu", Counting(renders));

        Assert.True(clip.IsPcm16);
        Assert.Single(renders);
        Assert.Contains(reports, r => r.StartsWith("cannot keep the music", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cache_lives_in_the_users_cache_folder()
    {
        // Environment variables belong to the whole process, so the old value is put back even
        // when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/tmp/somewhere");
            Assert.Equal("/tmp/somewhere/truckline", MusicCache.DefaultDirectory());
            // Setting null removes the variable, which leads to the .cache folder under the user's
            // profile.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", null);
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "truckline"), MusicCache.DefaultDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", old);
        }
    }

    [Fact]
    public void The_music_is_keyed_by_the_current_hashes_of_exactly_the_files_that_make_it()
    {
        // What the build listed, against the sources as they are now: a file left out of the list
        // (a new instrument in a folder the build does not look at) would let its changes play an
        // old render, and a stale list would mean the build did not look again.
        var assembly = typeof(MusicCache).Assembly;
        using var resource = assembly.GetManifestResourceStream(MusicCache.InputsResource);
        Assert.NotNull(resource);
        // A line holds a hash, a space and a path relative to src/Content. Splitting into at most
        // two parts keeps a path with spaces whole.
        var listed = new StreamReader(resource).ReadToEnd()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' ', 2))
            .ToDictionary(p => Path.GetFullPath(Path.Combine(Source("src", "Content"), p[1])), p => p[0].ToLowerInvariant());

        // The expected list is built from the folders themselves, so a new file in Music or
        // Synthesis is expected without a change here.
        var sounds = Source("src", "Content", "Sounds");
        var expected = Directory.GetFiles(Path.Combine(sounds, "Music"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(sounds, "Synthesis"), "*.cs", SearchOption.AllDirectories))
            .Append(Path.Combine(sounds, "SoundLibrary.cs"))
            .Append(Source("src", "Engine", "Audio", "AudioClip.cs"))
            .ToDictionary(Path.GetFullPath, f => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

        // Both sides are sorted by path, since a dictionary promises no order. A missing file, an
        // extra one or a differing hash fails the test.
        Assert.Equal(expected.OrderBy(e => e.Key), listed.OrderBy(e => e.Key));
        // Not the assembly's identity, which every rebuild changes.
        Assert.NotEqual(assembly.ManifestModule.ModuleVersionId.ToString("N"), MusicCache.DefaultCodeKey());
        // 64 lower-case hex digits are the length of a SHA-256 hash.
        Assert.Matches("^[0-9a-f]{64}$", MusicCache.DefaultCodeKey());
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the one holding Truckline.slnx and joins the parts
    /// to it. The tests must therefore run from inside the repository tree; elsewhere the climb
    /// ends at the root and throws.
    /// </summary>
    private static string Source(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Truckline.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        }
        throw new DirectoryNotFoundException("the repository holding Truckline.slnx");
    }
}
