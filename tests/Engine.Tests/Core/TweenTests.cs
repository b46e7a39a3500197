/*
 * Covers the easing curves as plain functions and the tweens as they run on a HeadlessHost with a
 * fixed frame time. A tween test starts its tweens, advances the host by frames or seconds, and
 * reads the object or a captured variable. Because the frame time is fixed, the number of frames
 * run decides whether a tween is under way or over. Pausing, cancelling and the time scale are
 * checked by pairing a tween that must stop with one that must go on.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Tweening;

namespace Truckline.Engine.Tests.Core;

public class TweenTests
{
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Compared to four decimal places, since some curves reach their ends through powers or
        // sines.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// The expected values follow from the curves: OutQuint at 0.5 is 1 - 0.5^5 = 0.96875, and
    /// InOutSine at 0.25 is (1 - cos(45°)) / 2 = 0.1464466.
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
        // Samples 0.01 to 0.99, leaving out both ends, where the value is fixed at 0 or 1.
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
        // Five frames of 0.05 s are half of the 0.5 s tween. The range reaches 12, beyond the end
        // value 10, because OutElastic overshoots.
        host.RunFrames(5);
        Assert.InRange(o.Transform.Position.X, 0.1f, 12f);
        // Fifteen frames in all make 0.75 s, so the tween has ended and further frames must not
        // complete it again.
        host.RunFrames(10);
        Assert.Equal(10f, o.Transform.Position.X, 4);
        Assert.Equal(1, completed);
    }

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
        // One loop is two legs of 0.1 s, so two loops take 0.4 s. The extra 0.05 s is five more
        // frames, which absorbs rounding in the summed frame times.
        host.RunSeconds(0.1f * legs + 0.05f);
        Assert.True(done);
        Assert.Equal(1f, values[^1], 4);
        int peaks = 0;
        // At least as high as the value before and strictly higher than the one after, so a top
        // held for two frames counts as one peak.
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
        Time.timeScale = 0f;
        // Twelve frames make 0.6 s of unscaled time, enough to finish a 0.5 s tween.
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
        // Read two frames into a ten-frame tween, so a tween that kept running would change it.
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
        Tweens.Value(a, 0, 1, 0.5f, x => v = x).SetIgnoreTimeScale();
        host.RunFrames(4);
        float held = v;
        Tweens.PauseAll();
        float fresh = 0;
        // Started after PauseAll on the same object, which shows that the pause holds the tweens
        // running at that moment and not the object itself.
        Tweens.Value(a, 0, 1, 0.5f, x => fresh = x);
        host.RunFrames(20);
        Assert.Equal(held, v);
        Assert.Equal(1f, fresh);
        Tweens.ResumeAll();
        host.RunFrames(20);
        Assert.Equal(1f, v);
    }
}
