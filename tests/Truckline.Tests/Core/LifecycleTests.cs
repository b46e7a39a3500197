/*
 * Pins down when component callbacks run and how scene objects are found, messaged and destroyed.
 * Each test creates a HeadlessHost before any SceneObject, then advances frames with Step,
 * RunFrames or RunSeconds and looks at what Probe or a small private component recorded. Some
 * effects are checked without a Step in between, which shows that they happen inside the call
 * itself; destruction is checked after one, because it waits for the frame to finish.
 * Time.timeScale is static, so it is set only once the test has its host.
 */
using Truckline.Engine;
using Truckline.Engine.Hosting;

namespace Truckline.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_life_order_and_late_update_follows_every_update()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var o = new SceneObject("a");
        // The object is switched off first so that Log is assigned before Awake runs. Activating
        // it then records the callbacks from the very first one.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.Log = log;
        o.SetActive(true);
        host.RunFrames(3);

        // Fixed updates are left out because their number per frame depends on the frame time, not
        // on the callback order under test.
        var frames = log.Where(l => !l.Contains("Fixed")).ToList();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start",
            "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate"], frames);

        SceneObject.Destroy(o);
        // Destroy alone adds nothing to the log; OnDisable and OnDestroy appear only after the
        // next Step.
        Assert.Equal("p.LateUpdate", log[^1]);
        host.Step();
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], log.TakeLast(2));
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Component_added_to_an_inactive_object_wakes_only_when_the_object_activates()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        // The child itself stays switched on. Its inactive parent is enough to hold back Awake,
        // even over two whole frames.
        parent.SetActive(false);
        child.AddComponent<Probe>().Log = log;
        host.RunFrames(2);
        Assert.Empty(log);

        parent.SetActive(true);
        // No Step lies between SetActive and this check, so Awake and OnEnable run inside the
        // call. Start is not in the list yet because it waits for a frame.
        Assert.Equal(["p.Awake", "p.OnEnable"], log);
        parent.SetActive(false);
        Assert.Equal("p.OnDisable", log[^1]);
    }

    /// <summary>
    /// Two seconds at 50 updates per second make 100, with one either way for rounding. At 0.1 s a
    /// frame must run about five fixed updates, while at 1/144 s most frames run none.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void Fifty_fixed_updates_per_second_of_scaled_time_whatever_the_frame_rate(float frameTime)
    {
        using var host = new HeadlessHost(frameTime);
        var p = new SceneObject("a").AddComponent<Probe>();
        host.RunSeconds(2f);
        Assert.InRange(p.FixedUpdates, 99, 101);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 50)]
    [InlineData(2f, 200)]
    public void Time_scale_scales_the_physics_rate(float scale, int expected)
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        // One frame runs at normal scale first, and its fixed updates are subtracted through
        // before. With scale 0.5 the rest is 2 s × 50 × 0.5 = 50.
        host.Step();
        int before = p.FixedUpdates;
        Time.timeScale = scale;
        host.RunSeconds(2f);
        Assert.InRange(p.FixedUpdates - before, expected - 1, expected + 1);
        // This also holds for scale 0, so RunSeconds cannot be counting scaled time.
        Assert.True(p.Updates > 100, "Update keeps running at any time scale");
    }

    [Fact]
    public void Delta_time_is_capped_and_scaled_and_unscaled_time_keeps_real_time()
    {
        using var host = new HeadlessHost();
        Time.timeScale = 0.5f;
        host.Step(1f);
        // The cap comes before the scale: a frame of 1 s is cut to 1/3 s and then halved to about
        // 0.167 s. Unscaled time still gains the full second, and reaches 1.1 after the next step.
        Assert.Equal(1f / 3f * 0.5f, Time.deltaTime, 5);
        Assert.Equal(1f, Time.unscaledTime, 5);
        Time.timeScale = 0f;
        host.Step(0.1f);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(1.1f, Time.unscaledTime, 5);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var victim = new SceneObject("victim");
        var killer = new SceneObject("killer").AddComponent<DestroyOnUpdate>();
        killer.Target = victim;
        var p = victim.AddComponent<Probe>();
        host.Step();
        Assert.True(victim.IsDestroyed);
        // Once the frame is over the name lookup must have let go of the object as well.
        Assert.Null(SceneObject.Find("victim"));
        Assert.True(killer.SawTargetAliveAfterDestroy);
    }

    private sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Target;
        public bool SawTargetAliveAfterDestroy;

        protected internal override void Update()
        {
            // Without this guard a later frame would find the target destroyed and overwrite the
            // recorded answer with false.
            if (Target == null || Target.IsDestroyed) return;
            SceneObject.Destroy(Target);
            // Taken straight after Destroy, within the same Update: the target must not be marked
            // destroyed yet and must still be found by name.
            SawTargetAliveAfterDestroy = !Target.IsDestroyed && SceneObject.Find(Target.Name) == Target;
        }
    }

    [Fact]
    public void Messages_reach_every_component_with_or_without_the_argument()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("screen");
        var withArg = o.AddComponent<WithArgument>();
        var without = o.AddComponent<WithoutArgument>();
        o.AddComponent<Probe>();

        // The same message is delivered to a handler that takes the flag and to one that takes
        // nothing, for which the argument is dropped. Probe has no such method and must not stop
        // the others.
        o.SendMessage("OnActivateAnim", true);
        o.SendMessage("OnActivateAnim", false);
        Assert.Equal([true, false], withArg.Received);
        Assert.Equal(2, without.Calls);
        // A message without any receiver has to pass quietly; an exception would fail the test.
        o.SendMessage("NobodyHasThis");

        o.SetActive(false);
        // The count stays at 2, so an inactive object receives no messages.
        o.SendMessage("OnActivateAnim", true);
        Assert.Equal(2, without.Calls);
    }

    private sealed class WithArgument : Component
    {
        public readonly List<bool> Received = new();
        /// <summary>
        /// Private here and public in WithoutArgument, so delivery must not depend on the handler's
        /// access level.
        /// </summary>
        private void OnActivateAnim(bool flag) => Received.Add(flag);
    }

    private sealed class WithoutArgument : Component
    {
        public int Calls;
        public void OnActivateAnim() => Calls++;
    }

    [Fact]
    public void Objects_are_found_by_name_tag_and_component_type()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("Start_Position_01") { Tag = "Car" };
        var b = new SceneObject("Other") { Tag = "Car" };
        var p = b.AddComponent<Probe>();
        Assert.Same(a, SceneObject.Find("Start_Position_01"));
        Assert.Equal(2, SceneObject.FindGameObjectsWithTag("Car").Length);
        Assert.Same(p, SceneObject.FindObjectOfType<Probe>());

        // The lookup has to follow the new name and forget the old one.
        a.Name = "Renamed";
        Assert.Null(SceneObject.Find("Start_Position_01"));
        Assert.Same(a, SceneObject.Find("Renamed"));
        // Switching b off hides its Probe from the search by type, although the component still
        // exists.
        b.SetActive(false);
        Assert.Null(SceneObject.FindObjectOfType<Probe>());
        Assert.Same(a, SceneObject.FindWithTag("Car"));
    }

    [Fact]
    public void Focus_changes_reach_components_that_listen()
    {
        using var host = new HeadlessHost();
        var f = new SceneObject("f").AddComponent<FocusListener>();
        host.World.SetFocus(false);
        // Repeating the current state is no change and must not be reported, so three calls leave
        // two entries. The first false being recorded also shows that a world starts out focused.
        host.World.SetFocus(false);
        host.World.SetFocus(true);
        Assert.Equal([false, true], f.Seen);
    }

    private sealed class FocusListener : Component
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }
}
