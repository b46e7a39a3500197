/*
 * Checks when sequences resume and what ends them, by starting them on a Runner component and
 * stepping a HeadlessHost with a set frame time. Sequences append to the runner's Log, so the
 * order of entries is the order in which they ran. Make prepares a host and runner for the tests
 * that need no special object tree. The last test measures memory instead, and requires that
 * resuming allocates nothing.
 */
using System.Collections;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Sequences;

namespace Truckline.Tests.Core;

public class SequenceTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public int Frame => Time.frameCount;
    }

    /// <summary>
    /// Steps once before returning, so the runner is awake and the frame count stands at 1 when the
    /// test begins. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, Runner r) Make(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime);
        var r = new SceneObject("runner").AddComponent<Runner>();
        host.Step();
        return (host, r);
    }

    [Fact]
    public void A_sequence_runs_at_once_to_its_first_yield_then_resumes_next_frame()
    {
        var (host, r) = Make();
        using var _ = host;
        IEnumerator Seq() { r.Log.Add($"a{r.Frame}"); yield return null; r.Log.Add($"b{r.Frame}"); yield return null; r.Log.Add($"c{r.Frame}"); }
        r.StartCoroutine(Seq());
        // No step has run since the start, so this entry was written inside StartCoroutine itself.
        Assert.Equal(["a1"], r.Log);
        host.Step();
        host.Step();
        Assert.Equal(["a1", "b2", "c3"], r.Log);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_unscaled_waits_do_not()
    {
        var (host, r) = Make(0.1f);
        using var _ = host;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); r.Log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); r.Log.Add("real"); }
        r.StartCoroutine(Scaled());
        r.StartCoroutine(Real());
        Time.timeScale = 0f;
        // Ten frames of 0.1 s make 1 s of unscaled time, twice the wait, while scaled time stands
        // still.
        host.RunFrames(10);
        Assert.Equal(["real"], r.Log);
        Time.timeScale = 1f;
        // Four frames bring 0.4 s of scaled time, short of the 0.5 s wait. The two frames after
        // them reach 0.6 s, which leaves a margin for float rounding.
        host.RunFrames(4);
        Assert.Equal(["real"], r.Log);
        host.RunFrames(2);
        Assert.Equal(["real", "scaled"], r.Log);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_of_the_same_frame()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        var late = new SceneObject("l").AddComponent<LateLogger>();
        late.Log = r.Log;
        host.Step();
        IEnumerator Seq() { yield return new WaitForEndOfFrame(); r.Log.Add("eof"); }
        r.StartCoroutine(Seq());
        // Drops the "late" entry of the first step, so that the next two entries come from one and
        // the same frame.
        r.Log.Clear();
        host.Step();
        Assert.Equal(["late", "eof"], r.Log.Take(2));
    }

    private sealed class LateLogger : Component
    {
        public List<string> Log = new();
        protected internal override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void Physics_wait_resumes_after_a_physics_step_inside_fixed_time()
    {
        var (host, r) = Make(1f / 60f);
        using var _ = host;
        bool inFixed = false;
        // The flag is copied at the moment of resuming, because the test only gets control back
        // after the frame, when the fixed step is over.
        IEnumerator Seq() { yield return new WaitForFixedUpdate(); inFixed = host.World.Clock.InFixedStep; r.Log.Add("fixed"); }
        r.StartCoroutine(Seq());
        host.RunUntil(() => r.Log.Count > 0, 1f);
        Assert.True(inFixed);
    }

    [Fact]
    public void Condition_waits_and_nested_sequences_resume_their_parent()
    {
        var (host, r) = Make();
        using var _ = host;
        bool gate = false;
        IEnumerator Child() { yield return null; yield return null; r.Log.Add("child"); }
        IEnumerator Parent()
        {
            yield return new WaitUntil(() => gate);
            r.Log.Add("gate");
            // The parent waits for a child in two ways, by yielding the bare enumerator and by
            // yielding a sequence already started; in both, "child" must be logged before the
            // parent goes on.
            yield return Child();
            r.Log.Add("after child");
            yield return r.StartCoroutine(Child());
            r.Log.Add("after started child");
        }
        r.StartCoroutine(Parent());
        host.RunFrames(5);
        Assert.Empty(r.Log);
        gate = true;
        // Ten frames are enough for both children, which yield twice each.
        host.RunFrames(10);
        Assert.Equal(["gate", "child", "after child", "child", "after started child"], r.Log);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void A_sequence_stops_with_its_owner(string how)
    {
        using var host = new HeadlessHost(0.1f);
        var parent = new SceneObject("parent");
        var o = new SceneObject("o", parent);
        var r = o.AddComponent<Runner>();
        host.Step();
        int ticks = 0;
        IEnumerator Seq() { while (true) { ticks++; yield return null; } }
        var co = r.StartCoroutine(Seq());
        host.RunFrames(2);
        switch (how)
        {
            case "disable": r.Enabled = false; break;
            case "deactivate": o.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": SceneObject.Destroy(o); break;
            case "stop": r.StopCoroutine(co); break;
        }
        host.Step();
        // The count is read after one more step, so a last tick during that step is tolerated, but
        // none may follow it.
        int after = ticks;
        host.RunFrames(5);
        Assert.Equal(after, ticks);
        Assert.False(co.IsRunning);
        // Enabling the component again must not revive a sequence that disabling it has ended.
        if (how == "disable")
        {
            r.Enabled = true;
            host.RunFrames(3);
            Assert.Equal(after, ticks);
        }
    }

    [Fact]
    public void Waiting_on_an_async_operation_resumes_when_the_load_is_done()
    {
        var (host, r) = Make();
        using var _ = host;
        host.World.Scenes.Register("Other", w => new SceneObject("thing"));
        AsyncOperation? op = null;
        // The load destroys objects that are not persistent, and the sequence would end with its
        // runner before it could log anything.
        SceneObject.DontDestroyOnLoad(r.SceneObject);
        IEnumerator Seq() { op = SceneManager.LoadSceneAsync("Other"); yield return op; r.Log.Add(SceneObject.Find("thing") != null ? "loaded" : "missing"); }
        r.StartCoroutine(Seq());
        // The operation is already assigned, since StartCoroutine ran the sequence up to its first
        // yield.
        Assert.False(op!.IsDone);
        host.RunFrames(3);
        Assert.Equal(["loaded"], r.Log);
    }

    [Fact]
    public void Resuming_sequences_that_yield_kept_instructions_allocates_nothing()
    {
        var (host, r) = Make(1f / 60f);
        using var _ = host;
        // Both instructions are created once and yielded again and again; a new one per yield
        // would allocate by itself and spoil the measurement.
        var physics = new WaitForFixedUpdate();
        var endOfFrame = new WaitForEndOfFrame();
        int ticks = 0;
        IEnumerator Forever(object? wait) { while (true) { ticks++; yield return wait; } }
        r.StartCoroutine(Forever(null));
        r.StartCoroutine(Forever(physics));
        r.StartCoroutine(Forever(endOfFrame));
        // These frames let one-time allocations, such as lists growing to size, happen before the
        // measurement.
        host.RunFrames(10);
        int before = ticks;
        long bytes = Allocations.Of(() => host.RunFrames(100));
        // Guards against a zero that only means nothing ran. In 100 frames of 1/60 s the two
        // per-frame sequences resume about 200 times and the physics one about 83 times, at 0.02 s
        // a step, which makes about 283.
        Assert.True(ticks - before >= 280, $"only {ticks - before} resumes");
        Assert.Equal(0, bytes);
    }
}
