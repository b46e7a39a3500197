/*
 * Checks the easing curves and the tweens that a host's world runs, both those that move scene
 * objects and those that write to an ITweenTarget. The tween tests create a HeadlessHost with a
 * fixed frame time, start tweens through Tweens and run a counted number of frames, so linear
 * progress is frames times frame time over duration. RecordingTarget keeps values, calls and
 * completions per channel, which lets the pooled tests tell a cancelled tween from a completed
 * one.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Tweening;

namespace Truckline.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// Reads the cases from the enum itself, so a newly added Ease is tested at both ends without
    /// an edit here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// The expected numbers follow from the curve formulas: OutQuint at 0.5 is 1 - 0.5^5 = 0.96875,
    /// and InOutSine at 0.25 is (1 - cos 45°) / 2 = 0.1464466.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Easings_have_their_shape_in_the_middle(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Overshooting_easings_pass_beyond_the_end_on_the_way()
    {
        // Samples 0.01 to 0.99 and leaves out both ends, where the curves are pinned to 0 and 1.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutBack, t) > 1f);
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutElastic, t) > 1f);
        Assert.Contains(samples, t => Easing.Evaluate(Ease.InBack, t) < 0f);
    }

    [Fact]
    public void A_position_tween_lands_on_its_end_value_and_completes_once()
    {
        using var host = new HeadlessHost(0.05f);
        var o = new SceneObject("o");
        int completed = 0;
        Tweens.Move(o, new Vector3(10, 0, 0), 0.5f).SetEase(Ease.OutElastic).SetOnComplete(() => completed++);
        host.RunFrames(5);
        // Five frames of 0.05 s are half the duration. The upper bound lies above the end value of
        // 10 because an elastic ease may overshoot.
        Assert.InRange(o.Transform.Position.X, 0.1f, 12f);
        host.RunFrames(10);
        Assert.Equal(10f, o.Transform.Position.X, 4);
        // The 15 frames run past the 10 that the tween needs, so a completion repeated on later
        // frames would show as a higher count.
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// One loop is two legs, there and back, and each leg lasts the full 0.1 s. Two loops therefore
    /// take 0.4 s, and the run adds 0.05 s of slack.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    public void A_ping_pong_goes_there_and_back_loop_count_times_and_ends_at_the_start(int loops, int legs)
    {
        using var host = new HeadlessHost(0.01f);
        var o = new SceneObject("o");
        var values = new List<float>();
        bool done = false;
        Tweens.Value(o, 1f, 2f, 0.1f, v => values.Add(v)).SetLoopPingPong(loops).SetOnComplete(() => done = true);
        host.RunSeconds(0.1f * legs + 0.05f);
        Assert.True(done);
        Assert.Equal(1f, values[^1], 4);
        int peaks = 0;
        // A peak is a value not below the one before and strictly above the one after, so a top
        // repeated over several frames counts once, at its last sample.
        for (int i = 1; i < values.Count - 1; i++) if (values[i] >= values[i - 1] && values[i] > values[i + 1]) peaks++;
        Assert.Equal(loops, peaks);
        Assert.Equal(2f, values.Max(), 3);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        using var host = new HeadlessHost(0.05f);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        float va = 0, vb = 0;
        Tweens.Value(a, 0, 1, 0.5f, v => va = v).SetIgnoreTimeScale();
        Tweens.Value(b, 0, 1, 0.5f, v => vb = v);
        // Twelve frames of 0.05 s are 0.6 s of unscaled time, enough for the 0.5 s tween that
        // ignores the time scale, while scaled time stands still.
        Time.timeScale = 0f;
        host.RunFrames(12);
        Assert.Equal(1f, va);
        Assert.Equal(0f, vb);
    }

    [Fact]
    public void Cancel_per_object_stops_only_that_objects_tweens_without_completing()
    {
        using var host = new HeadlessHost(0.05f);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        bool aDone = false, bDone = false;
        Tweens.Scale(a, new Vector3(2, 2, 2), 0.5f).SetOnComplete(() => aDone = true);
        Tweens.Scale(b, new Vector3(2, 2, 2), 0.5f).SetOnComplete(() => bDone = true);
        host.RunFrames(2);
        Tweens.Cancel(a);
        // Taken after the cancel and compared exactly 20 frames later, so neither a jump to the
        // end value nor a return to the start would pass.
        var frozen = a.Transform.LocalScale;
        host.RunFrames(20);
        Assert.Equal(frozen, a.Transform.LocalScale);
        Assert.False(aDone);
        Assert.True(bDone);
        Assert.Equal(new Vector3(2, 2, 2), b.Transform.LocalScale);
    }

    [Fact]
    public void Pause_all_holds_the_running_tweens_lets_new_ones_run_and_resume_all_continues()
    {
        using var host = new HeadlessHost(0.05f);
        var a = new SceneObject("a");
        float v = 0;
        // Ignoring the time scale does not exempt a tween from PauseAll; the value reached after
        // 0.2 s has to stay put.
        Tweens.Value(a, 0, 1, 0.5f, x => v = x).SetIgnoreTimeScale();
        host.RunFrames(4);
        float held = v;
        Tweens.PauseAll();
        float fresh = 0;
        // Started after PauseAll and without SetHoldWhilePaused, so the pause does not reach it
        // and it finishes within the 20 frames.
        Tweens.Value(a, 0, 1, 0.5f, x => fresh = x);
        host.RunFrames(20);
        Assert.Equal(held, v);
        Assert.Equal(1f, fresh);
        Tweens.ResumeAll();
        // The first tween continues from where it was held and needs about 0.3 s more; these
        // frames give it 1 s.
        host.RunFrames(20);
        Assert.Equal(1f, v);
    }
}

/// <summary>A tween target that records what it is given, channel by channel.</summary>
internal sealed class RecordingTarget : ITweenTarget
{
    /// <summary>
    /// The arrays are indexed by channel, so a test may use channels 0 to 3; a higher one throws
    /// out of range.
    /// </summary>
    public readonly float[] Values = new float[4];
    public readonly int[] Sets = new int[4];
    public readonly int[] Completions = new int[4];

    /// <summary>
    /// Keeps the latest value and counts the calls, so a test can see that writing has stopped even
    /// when the value would look the same.
    /// </summary>
    public void SetTweenValue(int channel, float value)
    {
        Values[channel] = value;
        Sets[channel]++;
    }

    public void TweenCompleted(int channel) => Completions[channel]++;
}

public class PooledTweenTests
{
    [Fact]
    public void A_target_gets_each_channel_its_own_eased_values_and_one_completion_and_a_cancelled_channel_none()
    {
        using var host = new HeadlessHost(0.1f);
        var target = new RecordingTarget();
        // With a null owner the tween is tied to no scene object, and it ends by running out or
        // through its handle.
        Tweens.Value(null, 0f, 10f, 1f, target, 0).SetEase(Ease.InQuad);
        var second = Tweens.Value(null, 5f, 1f, 1f, target, 1);
        host.RunFrames(5);
        // After 0.5 s of 1 s, channel 0 stands at 10 * 0.25 = 2.5 and channel 1, which is linear,
        // at 5 - 4 * 0.5 = 3.
        Assert.Equal(10f * Easing.Evaluate(Ease.InQuad, 0.5f), target.Values[0], 4);
        Assert.Equal(3f, target.Values[1], 4);
        second.Cancel();
        host.RunFrames(10);
        Assert.Equal(10f, target.Values[0]);
        Assert.Equal(1, target.Completions[0]);
        Assert.Equal(3f, target.Values[1], 4);
        Assert.Equal(0, target.Completions[1]);
        // One write per frame for the five frames before the cancel: starting the tween writes
        // nothing, and neither does cancelling it.
        Assert.Equal(5, target.Sets[1]);
    }

    [Fact]
    public void A_stale_handle_reads_as_ended_and_does_nothing_to_the_tween_now_in_its_slot()
    {
        using var host = new HeadlessHost(0.1f);
        var target = new RecordingTarget();
        var old = Tweens.Value(null, 0f, 1f, 0.1f, target, 0);
        host.RunFrames(2);
        Assert.False(old.IsRunning);

        // The pool hands the finished tween's slot to the next one.
        var fresh = Tweens.Value(null, 0f, 4f, 1f, target, 1);
        // The setters on an ended handle still chain, but must not touch the new tween. A delay of
        // 5 s leaking into it would keep channel 1 from reaching 2 below.
        old.SetEase(Ease.InQuint).SetDelay(5f).SetLoopPingPong(3).Cancel();
        Assert.True(fresh.IsRunning);
        Assert.NotEqual(old, fresh);
        Assert.Equal((Ease.Linear, 0f, false), (fresh.Ease, fresh.Delay, fresh.PingPong));
        host.RunFrames(5);
        Assert.Equal(2f, target.Values[1], 4);

        // A default handle names no tween, and it too accepts the calls without effect.
        default(Tween).SetEase(Ease.OutBack).Cancel();
        Assert.False(default(Tween).IsRunning);
    }

    [Fact]
    public void Of_two_tweens_on_one_value_the_later_started_wins_even_in_a_slot_used_before()
    {
        using var host = new HeadlessHost(0.1f);
        var target = new RecordingTarget();
        // This short tween takes a slot before the long one starts and frees it when it ends. The
        // third tween then sits in an earlier slot than the long one, so writing in plain slot
        // order would let the older tween win.
        Tweens.Value(null, 0f, 1f, 0.1f, target, 3);
        Tweens.Value(null, 100f, 200f, 1f, target, 0);
        host.RunFrames(2);
        // The first slot is free again and comes back for this one.
        Tweens.Value(null, 7f, 7f, 1f, target, 0);
        host.RunFrames(3);
        // The older tween is still running at 0.5 s and heads for 200, so 7 can stand here only if
        // the later one writes last.
        Assert.Equal(7f, target.Values[0]);
    }

    [Fact]
    public void More_tweens_than_the_pool_holds_at_first_all_run_to_their_ends()
    {
        using var host = new HeadlessHost(0.1f);
        var objects = Enumerable.Range(0, 100).Select(i => new SceneObject("o" + i)).ToArray();
        int done = 0;
        foreach (var o in objects) Tweens.MoveLocal(o, new Vector3(1f, 2f, 3f), 0.5f).SetOnComplete(() => done++);
        // Tweens count from the moment they are started, before any frame has run.
        Assert.Equal(100, host.World.Tweens.Count);
        // Five frames cover the 0.5 s duration, and the sixth leaves room for rounding.
        host.RunFrames(6);
        Assert.Equal(100, done);
        Assert.All(objects, o => Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.LocalPosition));
        Assert.Equal(0, host.World.Tweens.Count);
    }

    [Fact]
    public void A_destroyed_owner_stops_its_tweens_without_completing_them()
    {
        using var host = new HeadlessHost(0.1f);
        var o = new SceneObject("o");
        var target = new RecordingTarget();
        var t = Tweens.Value(o, 0f, 1f, 1f, target, 0);
        host.RunFrames(2);
        SceneObject.Destroy(o);
        host.RunFrames(10);
        Assert.False(t.IsRunning);
        Assert.Equal(0, target.Completions[0]);
        // The destroy takes effect at the end of the frame it is asked for in.
        Assert.Equal(0.3f, target.Values[0], 4);
        Assert.Equal(3, target.Sets[0]);
    }

    [Fact]
    public void A_tween_held_while_paused_waits_for_the_resume_even_when_started_during_the_pause()
    {
        using var host = new HeadlessHost(0.1f);
        var target = new RecordingTarget();
        Tweens.PauseAll();
        // The hold flag makes the pause apply even though PauseAll came first; the plain tween on
        // channel 1 runs on as usual.
        Tweens.Value(null, 0f, 1f, 1f, target, 0).SetHoldWhilePaused();
        Tweens.Value(null, 0f, 1f, 1f, target, 1);
        host.RunFrames(5);
        Assert.Equal(0, target.Sets[0]);
        Assert.Equal(0.5f, target.Values[1], 4);
        Tweens.ResumeAll();
        host.RunFrames(5);
        // The paused frames were not counted: five frames after the resume it stands at 0.5, as if
        // it had just started.
        Assert.Equal(0.5f, target.Values[0], 4);
        Tweens.PauseAll();
        host.RunFrames(5);
        Assert.Equal(0.5f, target.Values[0], 4);
    }

    [Fact]
    public void Once_warm_tweens_of_targets_and_transforms_start_run_and_end_without_allocating()
    {
        using var host = new HeadlessHost(1f / 30f);
        var o = new SceneObject("o");
        var target = new RecordingTarget();
        // Created once, outside Round, and captures nothing, so the callback itself adds no
        // allocation to the measured round.
        Action done = static () => { };
        void Round()
        {
            Tweens.Value(o, 1.8f, 1f, 0.45f, target, 0).SetEase(Ease.OutBack).SetHoldWhilePaused();
            // Needs 0.1 s of delay and four legs of 0.2 s, 0.9 s or 27 frames. It has no owner, so
            // Tweens.Cancel(o) leaves it to complete in the last 30 frames.
            Tweens.Value(null, 0f, 1f, 0.2f, target, 1).SetLoopPingPong(2).SetIgnoreTimeScale().SetDelay(0.1f);
            Tweens.Scale(o, new Vector3(1.4f, 1.4f, 1f), 0.1f).SetLoopPingPong(2).SetOnComplete(done);
            Tweens.MoveLocal(o, new Vector3(1f, 0f, 0f), 0.3f);
            Tweens.RotateLocal(o, new Vector3(0f, 90f, 0f), 0.3f);
            host.RunFrames(5);
            Tweens.PauseAll();
            host.RunFrames(3);
            Tweens.ResumeAll();
            var cancelled = Tweens.Value(o, 0f, 1f, 1f, target, 2);
            host.RunFrames(2);
            cancelled.Cancel();
            // Seven unpaused frames, about 0.23 s, have passed, so the tweens of o that are still
            // running end here by cancelling.
            Tweens.Cancel(o);
            host.RunFrames(30);
        }
        // The first round takes the one-time allocations, such as growth of the pool, so that the
        // measured round shows the steady state.
        Round();
        Assert.Equal(0L, Allocations.Of(Round));
        Assert.True(target.Completions[1] >= 2, "the ping-pong ran out");
    }
}
