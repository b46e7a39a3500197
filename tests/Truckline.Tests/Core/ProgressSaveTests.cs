/*
 * Checks how a save deals with temporary files, links, a second instance and a replacement that
 * fails. The StoreFolder opens stores, lists the folder's entries and collects the messages the
 * stores report. Where trouble has to be staged, a FaultyFiles is passed to Open; it records the
 * steps and pauses of a save and can make the file appear held or the replacement throw. Saved
 * values are read back through a separate PreferenceStore on the same path, so they show the file
 * and not memory.
 */
using Truckline.Engine.Storage;

namespace Truckline.Tests.Core;

/// <summary>
/// Saving when the folder has been tampered with or is shared: planted links are never written
/// through, leftovers are cleaned, and a file held by a second instance costs no progress.
/// </summary>
public sealed class ProgressSaveTests : IDisposable
{
    private readonly StoreFolder f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_link_planted_at_the_old_temporary_name_is_never_written_through(bool dangling, bool plantedAfterStart)
    {
        var victim = Path.Combine(f.Dir, "victim.txt");
        // Without a victim file the link points at nothing, and writing through it would create
        // victim.txt; hence the dangling case later checks for existence and the others for
        // content.
        if (!dangling) File.WriteAllText(victim, "precious");
        void Plant() => File.CreateSymbolicLink(f.File + ".tmp", victim);
        if (!plantedAfterStart) Plant();
        var s = f.Open();
        // A link planted before Open must be gone once the store is open, while one planted
        // afterwards is met by the save itself.
        if (plantedAfterStart) Plant();
        else Assert.Null(new FileInfo(f.File + ".tmp").LinkTarget);

        s.SetInt("money", 9);
        Assert.True(s.Save());
        if (dangling) Assert.False(Path.Exists(victim));
        else Assert.Equal("precious", File.ReadAllText(victim));
        // LinkTarget is null for an ordinary file. Had the planted link been renamed into place,
        // prefs.json would be a link now.
        Assert.Null(new FileInfo(f.File).LinkTarget);
        Assert.Equal(9, new PreferenceStore(f.File).GetInt("money"));
    }

    [Fact]
    public void The_start_removes_only_stale_temporary_files_of_the_store_and_planted_links_as_links()
    {
        var anHourAgo = DateTime.UtcNow.AddHours(-1);
        void Old(string path, string text)
        {
            File.WriteAllText(path, text);
            File.SetLastWriteTimeUtc(path, anHourAgo);
        }
        File.WriteAllText(Path.Combine(f.Dir, "victim.txt"), "precious");
        Old(f.File + ".0123456789abcdef.tmp", "a save cut short");
        Old(f.File + ".tmp", "a save of an older build cut short");
        File.WriteAllText(f.File + ".fedcba9876543210.tmp", "another instance saving right now");
        // This link is as recent as the other instance's file, yet it has to go: age protects a
        // regular temporary file, not a link. Only the link may be deleted, so victim.txt keeps
        // its text.
        File.CreateSymbolicLink(f.File + ".00000000000000aa.tmp", Path.Combine(f.Dir, "victim.txt"));
        // A directory stays even though both its name and its age match a stale temporary file.
        Directory.CreateDirectory(f.File + ".aaaaaaaaaaaaaaaa.tmp");
        Directory.SetLastWriteTimeUtc(f.File + ".aaaaaaaaaaaaaaaa.tmp", anHourAgo);
        Old(f.File + ".bad-20240101-000000", "set aside before");
        // Old, and with the right beginning and ending, but without the sixteen hexadecimal digits
        // between them, so it is left alone.
        Old(f.File + ".notes.tmp", "not ours");

        f.Open();
        // Five of the eight planted entries remain; the two old temporary files and the link are
        // gone.
        Assert.Equal(
            ["prefs.json.aaaaaaaaaaaaaaaa.tmp", "prefs.json.bad-20240101-000000", "prefs.json.fedcba9876543210.tmp", "prefs.json.notes.tmp", "victim.txt"],
            f.Entries());
        Assert.Equal("precious", File.ReadAllText(Path.Combine(f.Dir, "victim.txt")));
        Assert.Empty(f.Messages);
    }

    [Fact]
    public void A_save_renames_a_fresh_temporary_file_over_the_old_one_then_syncs_the_folder()
    {
        var files = new FaultyFiles();
        var s = f.Open(files);
        s.SetInt("money", 1);
        Assert.True(s.Save());
        s.SetInt("money", 2);
        Assert.True(s.Save());
        // The folder is synced after the rename because the sync is what makes the new directory
        // entry durable; the other way round, a power cut could undo the rename.
        Assert.Equal(["temporary", "rename", "sync " + f.Dir, "temporary", "rename", "sync " + f.Dir], files.Steps);
        Assert.Equal(["prefs.json"], f.Entries());
        Assert.Equal(2, new PreferenceStore(f.File).GetInt("money"));
    }

    [Fact]
    public void Saves_go_through_while_another_instance_holds_the_old_temporary_file()
    {
        // What an older build does for the length of its save, and what made saves of a second
        // instance fail with "being used by another process".
        using var other = new FileStream(f.File + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None);
        var s = f.Open();
        for (int i = 0; i < 24; i++)
        {
            s.SetInt("money", i);
            Assert.True(s.Save());
        }
        Assert.Equal(23, new PreferenceStore(f.File).GetInt("money"));
        Assert.Empty(f.Messages);
    }

    [Fact]
    public void Two_instances_saving_into_one_folder_at_once_never_fail_and_leave_one_whole_file()
    {
        var stores = new[] { f.Open(), f.Open() };
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var start = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(n => new Thread(() =>
        {
            var s = stores[n];
            // Each thread waits here for the other, so that the two runs of saves overlap.
            start.SignalAndWait();
            for (int i = 0; i < 24; i++)
            {
                // Instance 0 writes 1000 to 1023 and instance 1 writes 2000 to 2023, so the money
                // value tells which of them wrote the file.
                s.SetInt("money", 1000 * (n + 1) + i);
                s.SetInt("instance" + n, i);
                // An exception that escaped a thread would end the whole test process, so failures
                // are queued and asserted after both threads have joined.
                try
                {
                    if (!s.Save()) failures.Enqueue($"save {i} of instance {n} did not go through");
                }
                catch (Exception e)
                {
                    failures.Enqueue($"save {i} of instance {n}: {e.Message}");
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(failures);
        var last = f.Open();
        Assert.Null(last.SetAsidePath);
        // Both stores were opened on an empty folder and hold only their own values, so the last
        // rename wins as a whole and nothing is merged. If instance 1 finishes last, the file has
        // money 2023, instance1 23 and no instance0.
        int winner = last.HasKey("instance0") ? 0 : 1;
        Assert.Equal((1000 * (winner + 1) + 23, 23, false), (last.GetInt("money"), last.GetInt("instance" + winner), last.HasKey("instance" + (1 - winner))));
        Assert.Equal(["prefs.json"], f.Entries());
        Assert.Empty(f.Messages);
    }

    [Fact]
    public void A_file_held_for_a_moment_is_saved_after_a_short_wait_without_a_word()
    {
        var files = new FaultyFiles { HeldFor = 2 };
        var s = f.Open(files);
        s.SetInt("money", 5);
        Assert.True(s.Save());
        // With HeldFor at 2 the save pauses twice and then gets through, which is too short a
        // spell to report.
        Assert.Equal(2, files.Pauses.Count);
        Assert.False(s.SavePending);
        Assert.Empty(f.Messages);
        Assert.Equal(5, new PreferenceStore(f.File).GetInt("money"));
    }

    [Fact]
    public void A_file_held_longer_is_reported_once_and_everything_goes_out_with_the_next_save()
    {
        var files = new FaultyFiles { HeldFor = int.MaxValue };
        var s = f.Open(files);
        s.SetInt("money", 10);
        Assert.False(s.Save());
        // The waiting has a limit: after pauses within this total Save gives up and returns false,
        // without throwing.
        Assert.InRange(files.Pauses.Sum(), 100, 500);
        Assert.True(s.SavePending);
        Assert.Contains("is held by another program", Assert.Single(f.Messages));
        Assert.Contains("saved at the next chance", f.Messages[0]);

        s.SetInt("money", 20);
        Assert.False(s.Save());
        // The trouble was already reported by the first save, so the second failure adds no
        // message.
        Assert.Single(f.Messages);
        Assert.Equal(20, s.GetInt("money"));
        // A save that gave up leaves neither a temporary file nor a partial prefs.json behind.
        Assert.Empty(f.Entries());

        files.HeldFor = 0;
        s.SetBool("done", true);
        Assert.True(s.Save());
        Assert.False(s.SavePending);
        var r = new PreferenceStore(f.File);
        // The 20 was set before a save that failed, and it reaches the file together with the
        // later bool.
        Assert.Equal((20, true), (r.GetInt("money"), r.GetBool("done")));

        // A later spell of the same trouble is said again, once.
        files.HeldFor = int.MaxValue;
        // No value was set since the save that succeeded, yet Save still attempts a write and so
        // meets the held file.
        Assert.False(s.Save());
        Assert.Equal(2, f.Messages.Count);
    }

    [Fact]
    public void A_save_that_did_not_get_through_is_tried_once_more_when_the_game_quits()
    {
        var files = new FaultyFiles { HeldFor = int.MaxValue };
        var s = f.Open(files);
        // With nothing pending the call touches no files and returns true, so true means that
        // nothing is left to save.
        Assert.True(s.SaveIfPending());
        Assert.Empty(files.Steps);

        s.SetInt("money", 30);
        Assert.False(s.Save());
        files.HeldFor = 0;
        Assert.True(s.SaveIfPending());
        Assert.Equal(30, new PreferenceStore(f.File).GetInt("money"));
        Assert.False(s.SavePending);
    }

    [Fact]
    public void Only_a_held_file_is_waited_for_other_failures_throw_at_once_and_keep_the_values()
    {
        Assert.True(PreferenceStore.IsHeldByAnother(FaultyFiles.HeldByAnotherProcess()));
        Assert.False(PreferenceStore.IsHeldByAnother(new IOException("No space left on device")));
        Assert.False(PreferenceStore.IsHeldByAnother(new FileNotFoundException()));

        var files = new FaultyFiles { ReplaceFails = new IOException("No space left on device") };
        var s = f.Open(files);
        s.SetInt("money", 40);
        Assert.Throws<IOException>(() => s.Save());
        // No pause means no retry: this error is not one that waiting is expected to cure.
        Assert.Empty(files.Pauses);
        Assert.True(s.SavePending);
        Assert.Equal(40, s.GetInt("money"));
        Assert.Empty(f.Entries());

        // The same error that Save throws becomes false and a message here, so it cannot break off
        // the caller's shutdown.
        Assert.False(s.SaveIfPending());
        Assert.Equal("progress could not be saved: No space left on device", Assert.Single(f.Messages));
        files.ReplaceFails = null;
        Assert.True(s.Save());
        Assert.Equal(40, new PreferenceStore(f.File).GetInt("money"));
    }
}
