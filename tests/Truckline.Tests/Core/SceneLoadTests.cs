/*
 * Drives scene loading by stepping a HeadlessHost one frame at a time. A scene is a builder
 * registered under a name: LoadSceneAsync leaves running it to a later Step, while LoadScene has
 * built and woken the scene by the time it returns. The tests check which objects survive, when
 * components wake, how the clock treats the frame after a load, and what holds a load back.
 */
using Truckline.Engine;
using Truckline.Engine.Hosting;

namespace Truckline.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void An_async_load_replaces_all_but_persistent_objects_and_raises_scene_loaded()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.World.Scenes.Register("Level1", w =>
        {
            var root = new SceneObject("Track_Path");
            var p = new SceneObject("probe", root).AddComponent<Probe>();
            // The log can be set after AddComponent because Awake is held back while a scene is
            // being built; otherwise the "p.Awake" entry would be missed.
            p.Log = log;
        });
        var keep = new SceneObject("GameController");
        SceneObject.DontDestroyOnLoad(keep);
        // This object is not marked itself; it survives through its persistent parent.
        var child = new SceneObject("Screen", keep);
        var gone = new SceneObject("Old");
        var loaded = new List<string>();
        // Notes how many Awake calls were logged when the event fired, so "Level1:1" shows that
        // the probe had woken before sceneLoaded was raised.
        SceneManager.sceneLoaded += (s, _) => loaded.Add($"{s.Name}:{log.Count(l => l.EndsWith("Awake"))}");

        var op = SceneManager.LoadSceneAsync("Level1");
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("Old"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(gone.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Track_Path"));
        Assert.Equal("Level1", SceneManager.GetActiveScene().Name);
        Assert.Equal(["Level1:1"], loaded);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start"], log.Take(3));
    }

    [Fact]
    public void The_long_frame_after_a_load_advances_game_time_but_starts_the_new_scene_with_one_physics_step()
    {
        using var host = new HeadlessHost(0.02f);
        host.World.Scenes.Register("Level1", w => new SceneObject("Track_Path"));
        host.RunFrames(3);
        SceneManager.LoadSceneAsync("Level1");
        host.Step(0.02f);
        Assert.NotNull(SceneObject.Find("Track_Path"));

        // The build took a quarter of a second of wall time: all of it is game time, one step of it physics.
        float before = host.World.Clock.Time;
        host.Step(0.25f);
        Assert.Equal(0.25f, host.World.Clock.Time - before, 4);
        // At the rate seen below, 5 steps for 0.1 s, a frame of 0.25 s would otherwise need about
        // 12 steps.
        Assert.Equal(1, host.World.Timings.PhysicsSteps);

        // Later long frames catch up as before.
        host.Step(0.1f);
        Assert.Equal(5, host.World.Timings.PhysicsSteps);
    }

    [Fact]
    public void Objects_of_a_scene_wake_only_after_the_whole_scene_is_built()
    {
        using var host = new HeadlessHost();
        // Stays -1 if Awake never runs, turns 0 if it runs before "second" exists, and 1 if it
        // runs after the build.
        int seen = -1;
        host.World.Scenes.Register("S", w =>
        {
            new SceneObject("first").AddComponent<CountOnAwake>().Found = n => seen = n;
            new SceneObject("second");
        });
        SceneManager.LoadScene("S");
        Assert.Equal(1, seen);
    }

    private sealed class CountOnAwake : Component
    {
        public Action<int>? Found;
        protected internal override void Awake() => Found?.Invoke(SceneObject.Find("second") != null ? 1 : 0);
    }

    [Fact]
    public void A_load_held_back_waits_until_activation_is_allowed()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("S", w => new SceneObject("s"));
        var op = SceneManager.LoadSceneAsync("S");
        // This has to come before the first step, which would otherwise complete the load.
        op.AllowSceneActivation = false;
        host.RunFrames(3);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Loading_an_unknown_scene_names_it()
    {
        using var host = new HeadlessHost();
        // The name is checked in the call itself, so the error surfaces at the caller and not in a
        // later frame.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Level99"));
        Assert.Contains("Level99", e.Message);
    }
}
