/*
 * Checks how a particle system emits, ages, caps, pauses and ends its particles. Make builds a
 * system that stays idle until Play or Emit is called, and the host then advances it in steps of
 * 0.1 seconds, so frame counts translate directly into ages and playback times. Tests that count
 * emissions use long lifetimes so that no death hides a birth. The tests of playing on waking
 * build their system by hand, because Make turns that off.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// RunFrames(5) is therefore half a second of simulated time at normal time scale.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1f);

    /// <summary>
    /// The setup runs after the defaults, so a test can override the lifetime and speed given here.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        var o = new SceneObject(host.World, "dust");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void Emitted_particles_age_move_and_die()
    {
        var ps = Make(p => p.Gravity = new Vector3(0, -10, 0));
        ps.Emit(20);
        Assert.Equal(20, ps.ParticleCount);
        host.RunFrames(5);
        Assert.Equal(20, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(0.5f, p.Age, 0.001f);
            Assert.True(p.Position.Length() > 0.5f, "particles should have moved away from the emitter");
            Assert.True(p.Velocity.Y < 0f || p.Position.Y < 1f, "gravity should pull them down");
            // Half of the one-second life is gone, and the alpha has faded to about half with it.
            Assert.InRange(ps.ColorOf(p).A, 0.45f, 0.55f);
        }
        // Eleven frames in all make 1.1 seconds, one step past the lifetime, so rounding cannot
        // keep a particle alive.
        host.RunFrames(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Time_scale_zero_and_pause_freeze_them()
    {
        var ps = Make();
        ps.Emit(5);
        host.RunFrames(2);
        // A copy is needed, because the live particles would change along with the system and the
        // comparison would prove nothing.
        var before = ps.Particles.ToArray();
        Time.timeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(before, ps.Particles.ToArray());
        // Time runs again from here on, so only Pause can be what holds the particles still in the
        // next 30 frames.
        Time.timeScale = 1f;
        ps.Pause();
        host.RunFrames(30);
        Assert.Equal(before, ps.Particles.ToArray());
        ps.Play();
        host.Step();
        Assert.NotEqual(before[0].Position, ps.Particles[0].Position);
    }

    [Fact]
    public void Playing_emits_at_the_rate_and_stop_lets_the_live_ones_finish()
    {
        var ps = Make(p => { p.EmissionRate = 50f; p.StartLifetime = 10f; });
        ps.Play();
        host.RunFrames(10);
        // One second at 50 per second; the range leaves room for fractions of a particle carried
        // between frames.
        Assert.InRange(ps.ParticleCount, 48, 50);
        ps.Stop();
        host.RunFrames(10);
        Assert.InRange(ps.ParticleCount, 48, 50);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_on_awake_starts_before_the_first_frame()
    {
        var o = new SceneObject(host.World, "smoke");
        var ps = o.AddComponent<ParticleSystem>();
        ps.EmissionRate = 20f;
        host.RunFrames(5);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 9, 10);
    }

    /// <summary>
    /// At a maximum of 100 the levels allow 100, 70 and 35 live particles. Bulk emission,
    /// continuous emission and the single-particle overload all have to respect that limit, and the
    /// lifetime of 100 seconds rules out deaths.
    /// </summary>
    [Theory]
    [InlineData(2, 100)]
    [InlineData(1, 70)]
    [InlineData(0, 35)]
    public void Max_particles_times_the_quality_budget_caps_the_live_count(int level, int expected)
    {
        QualitySettings.SetQualityLevel(level);
        var ps = Make(p => { p.MaxParticles = 100; p.StartLifetime = 100f; p.EmissionRate = 1000f; });
        ps.Emit(500);
        Assert.Equal(expected, ps.ParticleCount);
        ps.Play();
        host.RunFrames(3);
        Assert.Equal(expected, ps.ParticleCount);
        ps.Emit(Vector3.Zero, Vector3.UnitY, 1f, 1f, Color.White);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Simulating_allocates_nothing()
    {
        var ps = Make(p => { p.EmissionRate = 200f; p.MaxParticles = 500; p.StartSpeed = new RandomRange(1f, 3f); });
        ps.Play();
        host.RunFrames(20);
        // Once unmeasured, so that what a first round sets up is not counted.
        for (int i = 0; i < 100; i++) ps.Simulate(0.016f);
        // The measured rounds cover 1.6 seconds against a lifetime of 1, so births and deaths are
        // both included.
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 100; i++) ps.Simulate(0.016f); }));
    }

    [Fact]
    public void Cone_shape_keeps_directions_within_its_angle()
    {
        var ps = Make(p => { p.ShapeAngle = 20f; p.StartSpeed = 1f; });
        // A pitch of -90 turns the emitter's forward axis straight up, which is why the velocities
        // are compared with UnitY.
        ps.Transform.EulerAngles = new Vector3(-90, 0, 0);
        ps.Emit(200);
        float minCos = MathF.Cos(20f * Quat.Deg2Rad) - 1e-4f;
        foreach (var p in ps.Particles) Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= minCos);
    }

    /// <summary>
    /// The total is burst + rate * duration, as in 5 + 20 * 0.5 = 15. The 20 frames run for 2
    /// seconds, well beyond the longest duration, so a second round would show.
    /// </summary>
    [Theory]
    // burst, rate, duration -> particles emitted in all
    [InlineData(12, 0f, 0.1f, 12)]
    [InlineData(0, 20f, 0.5f, 10)]
    [InlineData(5, 20f, 0.5f, 15)]
    public void A_one_shot_emits_its_burst_and_its_rate_for_one_round_only(int burst, float rate, float duration, int total)
    {
        var ps = Make(p => { p.Looping = false; p.BurstCount = burst; p.EmissionRate = rate; p.Duration = duration; p.StartLifetime = 10f; });
        ps.Play();
        host.RunFrames(20);
        Assert.Equal(total, ps.ParticleCount);
        Assert.True(ps.IsPlaying, "a one-shot plays on while its particles live");
    }

    [Fact]
    public void A_one_shot_stops_by_itself_in_the_step_its_last_particle_dies()
    {
        var ps = Make(p => { p.Looping = false; p.BurstCount = 12; p.EmissionRate = 0f; p.Duration = 0.1f; p.StartLifetime = 0.35f; });
        ps.Play();
        // The burst is born in the first frame and starts ageing in the next, so it is 0.3 old
        // here and passes its 0.35 lifetime in the following step.
        host.RunFrames(4);
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        host.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
        host.RunFrames(10);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_system_bursts_at_the_start_of_every_round()
    {
        var ps = Make(p => { p.BurstCount = 4; p.EmissionRate = 0f; p.Duration = 0.5f; p.StartLifetime = 10f; });
        ps.Play();
        host.Step();
        Assert.Equal(4, ps.ParticleCount);
        host.RunFrames(4);
        Assert.Equal(4, ps.ParticleCount);
        // Two frames past the 0.5 second mark, so the second burst has fallen due even if rounding
        // delays the new round by a frame.
        host.RunFrames(2);
        Assert.Equal(8, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Play_resumes_a_paused_one_shot_where_it_was_and_starts_a_finished_one_afresh()
    {
        var ps = Make(p => { p.Looping = false; p.BurstCount = 6; p.EmissionRate = 0f; p.Duration = 0.1f; p.StartLifetime = 0.5f; });
        ps.Play();
        host.RunFrames(2);
        ps.Pause();
        host.RunFrames(20);
        // The duration of 0.1 is already over, but the system counts as playing while particles
        // remain.
        Assert.True(ps.IsPlaying, "a paused one-shot has not finished");
        ps.Play();
        Assert.Equal(6, ps.ParticleCount);
        Assert.Equal(0.2f, ps.PlaybackTime, 0.001f);
        // Playback goes on from 0.2 to 0.6, which brings the particles to their 0.5 second
        // lifetime and ends the one-shot.
        host.RunFrames(4);
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.Step();
        Assert.Equal(6, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_one_shot_that_plays_on_waking_plays_again_from_the_start_when_its_object_is_switched_on_again(bool looping, bool replays)
    {
        var o = new SceneObject(host.World, "puff");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = looping;
        ps.BurstCount = 3;
        ps.EmissionRate = 0f;
        ps.Duration = 0.2f;
        ps.StartLifetime = 10f;
        // Two frames complete exactly one 0.2 second round, so the next step belongs to a new one.
        host.RunFrames(2);
        Assert.Equal(3, ps.ParticleCount);
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        // Switched on again, a one-shot starts over; a looping system carries on into its next round.
        Assert.Equal(replays ? 3 : 6, ps.ParticleCount);
        // Both cases give 0.1: the one-shot restarted from zero, while the looping system reached
        // 0.3 and wrapped round its 0.2 duration.
        Assert.Equal(0.1f, ps.PlaybackTime, 0.001f);
    }

    public void Dispose() => host.Dispose();
}
