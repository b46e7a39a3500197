/*
 * Tests the recording of a time-trial run and its ghost file, from the sampled poses to the bytes
 * on disk and back. Recorded drives a GhostRecorder along the path that Pose computes, so a loaded
 * run can be compared with the exact pose at any time. The damage cases alter an encoded run and
 * follow it through Decode and then Load, which must return null, report once and rename the file.
 * The last tests cover the recorder alone: its time limit and its allocations.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Game.TimeTrial;

namespace Truckline.Tests.TimeTrial;

/// <summary>A run survives the disk pose for pose; whatever else sits at a ghost's path is refused and kept aside.</summary>
public sealed class GhostFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has a folder of its own and may
    /// count the files in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-ghost-").FullName;

    /// <summary>
    /// Recursive, because tests leave ghosts, set-aside copies and even a subfolder behind.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    // A truck lapping a 300-unit loop, bobbing and leaning, as a race's poses go.
    private static GhostRun Recorded(float seconds = 95.37f, int level = 3, float frame = 1f / 60f)
    {
        // Records at the given frame time and returns the finished run. The length must stay
        // within the recorder's room, because past it ToRun gives null and the null-forgiving
        // return would pass that on.
        var host = new Truckline.Engine.Hosting.HeadlessHost(frame);
        var recorder = new SceneObject(host.World, "Truck").AddComponent<GhostRecorder>();
        recorder.Begin(Pose(0f).p, Pose(0f).q);
        float t = 0f;
        // Stops before the frame that would reach the finish; the finishing pose goes to ToRun
        // separately, so the run ends at exactly the given time and not on a frame.
        while (t + frame < seconds)
        {
            t += frame;
            var (p, q) = Pose(t);
            recorder.Sample(t, p, q);
        }
        var end = Pose(seconds);
        var run = recorder.ToRun(level, 2, seconds, end.p, end.q);
        host.Dispose();
        return run!;
    }

    /// <summary>
    /// A pure function of time, so it serves as both the input and the expected answer. The circle
    /// has a radius of 150 and the angle grows by 0.21 radians a second: 31.5 units a second and a
    /// lap in about 29.9 s.
    /// </summary>
    internal static (Vector3 p, Quaternion q) Pose(float t)
    {
        float a = t * 0.21f;
        var p = new Vector3(150f * MathF.Cos(a), 3f + 1.5f * MathF.Sin(t * 2.3f), 150f * MathF.Sin(a));
        var q = Quat.Euler(4f * MathF.Sin(t * 1.7f), -a * 180f / MathF.PI, 6f * MathF.Sin(t * 0.9f));
        return (p, q);
    }

    /// <summary>
    /// Angle between two rotations in degrees. The absolute value is needed because q and -q are
    /// the same rotation, and the clamp because rounding can lift the dot product above 1, where
    /// Acos gives NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_saved_run_loads_with_the_same_poses_and_time()
    {
        var run = Recorded();
        GhostFile.Save(dir, run);
        var path = Path.Combine(dir, "ghost-level03.bin");
        Assert.True(File.Exists(path));
        // 95.37 s at ten samples a second is about 955 samples; the upper limit allows 14 bytes
        // for each of 1,000 samples and 100 bytes more.
        Assert.InRange(new FileInfo(path).Length, 1000, 14 * 1000 + 100);
        Assert.Single(Directory.GetFiles(dir));

        // The report callback fails the test, so loading a good file must also be silent.
        var back = GhostFile.Load(dir, 3, m => Assert.Fail(m));
        Assert.NotNull(back);
        Assert.Equal(run.Count, back.Count);
        Assert.Equal(10, back.SampleRate);
        Assert.Equal(2, back.CarNumber);
        Assert.Equal(95.37f, back.RaceTime, 0.001f);
        // Between and on the samples, the replayed pose is the driven one within a few centimetres and a degree.
        for (float t = 0f; t < 95f; t += 0.137f)
        {
            back.PoseAt(t, out var p, out var q);
            var (ep, eq) = Pose(t);
            Assert.True(Vector3.Distance(p, ep) < 0.1f, $"at {t}: {p} against {ep}");
            Assert.True(Angle(q, eq) < 1f, $"at {t}: {Angle(q, eq)} degrees off");
        }
        // A time past the finish must hold the final pose and not run on beyond it.
        back.PoseAt(run.RaceTime + 10f, out var last, out _);
        Assert.True(Vector3.Distance(last, Pose(95.37f).p) < 0.02f);
    }

    [Fact]
    public void The_frame_rate_of_the_recording_does_not_change_the_run()
    {
        // At 24 frames a second the truck covers about 1.3 units per frame. Taking the nearest
        // frame for each sample would miss the 0.25 limit, so the recorder has to place samples
        // between frames.
        var slow = Recorded(20f, 1, 1f / 24f);
        var fast = Recorded(20f, 1, 1f / 144f);
        Assert.Equal(slow.Count, fast.Count);
        for (int i = 0; i < slow.Count; i++)
            Assert.True(Vector3.Distance(slow.Positions[i], fast.Positions[i]) < 0.25f, $"sample {i}");
    }

    /// <summary>
    /// Each case turns the bytes of a good file into a bad one. The offsets are tied to the file
    /// layout and must move with it. In the NaN case, bytes 16 to 19 read low byte first as
    /// 0x7FC00000, a float NaN.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "truncated", b => b[..(b.Length - 5)] },
        { "header only", b => b[..GhostFile.HeaderBytes] },
        { "empty", _ => [] },
        { "extra bytes", b => [.. b, 1, 2, 3] },
        { "garbage", b => Enumerable.Range(0, b.Length).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "json", _ => "{\"not\":\"a ghost\"}"u8.ToArray() },
        { "wrong version", b => Set(b, 4, 9) },
        { "zero rate", b => Set(b, 5, 0) },
        { "sample count off", b => Set(b, 10, (byte)(b[10] + 1)) },
        { "time not matching", b => Set(b, 13, (byte)(b[13] ^ 0x40)) },
        { "negative time", b => Set(b, 15, 0x80) },
        { "nan origin", b => Set(Set(Set(Set(b, 16, 0), 17, 0), 18, 0xC0), 19, 0x7F) },
        { "zero rotation", b => Set(Set(Set(Set(Set(Set(Set(Set(b, 38, 0), 39, 0), 40, 0), 41, 0), 42, 0), 43, 0), 44, 0), 45, 0) },
        { "oversized", _ => new byte[GhostFile.MaxBytes + 1] },
    };

    /// <summary>
    /// Works on a copy, so calls can be nested to change several bytes while the input array stays
    /// as it was.
    /// </summary>
    private static byte[] Set(byte[] b, int at, byte v)
    {
        var c = (byte[])b.Clone();
        c[at] = v;
        return c;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ghost_is_refused_kept_aside_and_said_once(string what, Func<byte[], byte[]> damage)
    {
        var good = GhostFile.Encode(Recorded(30f, 5));
        // The undamaged bytes must decode first; otherwise a refusal below could come from the
        // encoder and not from the damage.
        Assert.NotNull(GhostFile.Decode(good, out _));
        var bad = damage(good);
        Assert.Null(GhostFile.Decode(bad, out var why));
        Assert.False(string.IsNullOrEmpty(why), what);

        var path = Path.Combine(dir, "ghost-level05.bin");
        File.WriteAllBytes(path, bad);
        var reports = new List<string>();
        // The fixed time makes the set-aside name predictable: 23:00:00 on 25 December 2026
        // becomes the suffix 20261225-230000.
        Assert.Null(GhostFile.Load(dir, 5, reports.Add, new DateTime(2026, 12, 25, 23, 0, 0, DateTimeKind.Utc)));
        var line = Assert.Single(reports);
        Assert.DoesNotContain('\n', line);
        Assert.False(File.Exists(path));
        var aside = path + ".bad-20261225-230000";
        Assert.Equal(bad, File.ReadAllBytes(aside));

        // The next trial finds no ghost and says nothing; a second bad file does not overwrite the first one kept.
        Assert.Null(GhostFile.Load(dir, 5, reports.Add));
        Assert.Single(reports);
        File.WriteAllBytes(path, bad);
        // The same second gives the same name, which is taken, so the second file gets -1 after
        // it.
        Assert.Null(GhostFile.Load(dir, 5, reports.Add, new DateTime(2026, 12, 25, 23, 0, 0, DateTimeKind.Utc)));
        Assert.True(File.Exists(aside + "-1"));
    }

    [Fact]
    public void A_folder_or_another_levels_ghost_at_the_path_is_set_aside()
    {
        var reports = new List<string>();
        Directory.CreateDirectory(Path.Combine(dir, "ghost-level07.bin"));
        Assert.Null(GhostFile.Load(dir, 7, reports.Add));
        // The file itself is valid but holds a run of level 9, so only the check against the
        // requested level can refuse it.
        File.WriteAllBytes(Path.Combine(dir, "ghost-level08.bin"), GhostFile.Encode(Recorded(12f, 9)));
        Assert.Null(GhostFile.Load(dir, 8, reports.Add));
        Assert.Equal(2, reports.Count);
        Assert.Equal(2, Directory.GetFileSystemEntries(dir, "*.bad-*").Length);
        // Nothing lies at level 4's path. That is the normal state before a first trial, so it
        // gives null without a report.
        Assert.Null(GhostFile.Load(dir, 4, reports.Add));
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void Saving_again_replaces_the_ghost_and_leaves_no_temporary_file()
    {
        GhostFile.Save(dir, Recorded(40f, 2));
        GhostFile.Save(dir, Recorded(33f, 2));
        Assert.Equal(["ghost-level02.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(33f, GhostFile.Load(dir, 2, null)!.RaceTime, 0.001f);
    }

    [Fact]
    public void A_race_past_the_recorders_room_gives_no_run()
    {
        using var host = new Truckline.Engine.Hosting.HeadlessHost(1f / 30f);
        var recorder = new SceneObject(host.World, "Truck").AddComponent<GhostRecorder>();
        recorder.Begin(Vector3.Zero, Quaternion.Identity);
        // One sample past the limit ends the recording, and ToRun then returns null instead of a
        // run cut short.
        recorder.Sample(GhostRecorder.MaxSeconds + 1f, Vector3.One, Quaternion.Identity);
        Assert.True(recorder.Overflowed);
        Assert.False(recorder.Recording);
        Assert.Null(recorder.ToRun(1, 1, GhostRecorder.MaxSeconds + 2f, Vector3.One, Quaternion.Identity));
    }

    [Fact]
    public void Recording_allocates_nothing()
    {
        using var host = new Truckline.Engine.Hosting.HeadlessHost(1f / 60f);
        var recorder = new SceneObject(host.World, "Truck").AddComponent<GhostRecorder>();
        recorder.Begin(Vector3.Zero, Quaternion.Identity);
        float t = 0f;
        // Begin lies outside the measured part, so storage set up there does not count; Sample
        // must manage with what it has.
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                t += 1f / 60f;
                recorder.Sample(t, new Vector3(t, 0f, 0f), Quaternion.Identity);
            }
        });
        Assert.Equal(0, bytes);
        // 600 frames are ten seconds, or just over 100 samples at ten a second. This shows that
        // the zero was not reached by recording nothing.
        Assert.True(recorder.Count > 100);
    }
}
