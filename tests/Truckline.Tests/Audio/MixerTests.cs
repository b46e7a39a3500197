/*
 * Tests the audio mixer's groups, exposed parameters and snapshots through the mixer of a headless
 * host's audio system. Parameters are set and read in decibels, while a group's gain is linear and
 * includes its parent's. Snapshot transitions advance as the host runs frames, so the tests run
 * part of a transition and compare the value reached with the one worked out for that moment.
 */
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;

namespace Truckline.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The text may match anywhere in the path, ignoring case. "Master" therefore finds its
    /// children too, as their paths contain it, and a text without a match gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("Master", new[] { "Master", "Master/Music", "Master/SFX" })]
    [InlineData("Music", new[] { "Master/Music" })]
    [InlineData("sfx", new[] { "Master/SFX" })]
    [InlineData("Master/SFX", new[] { "Master/SFX" })]
    [InlineData("Ambience", new string[0])]
    public void Groups_are_found_by_any_part_of_their_path(string subPath, string[] paths)
    {
        using var host = new HeadlessHost();
        var mixer = host.World.GetSystem<AudioSystem>().Mixer;
        Assert.Equal(paths, mixer.FindMatchingGroups(subPath).Select(g => g.Path));
    }

    [Fact]
    public void Exposed_parameters_take_decibels_within_the_mixer_range_and_group_gains_multiply_down()
    {
        using var host = new HeadlessHost();
        var mixer = host.World.GetSystem<AudioSystem>().Mixer;

        Assert.True(mixer.SetFloat("masterVol", -6.0206f));
        Assert.True(mixer.SetFloat("sfxVol", -6.0206f));
        Assert.True(mixer.SetFloat("musicVol", 40f));
        Assert.False(mixer.SetFloat("engineVol", 0f));
        Assert.False(mixer.GetFloat("engineVol", out _));

        Assert.True(mixer.GetFloat("musicVol", out float music));
        // 40 dB was cut to the upper limit of 20, a gain of 10; under the master's 0.5 that makes
        // the 5 expected for Music below.
        Assert.Equal(20f, music);
        Assert.Equal(0.5f, mixer.Master.Gain, 4);
        Assert.Equal(0.25f, mixer.Sfx.Gain, 4);
        Assert.Equal(5f, mixer.Music.Gain, 3);

        mixer.SetFloat("masterVol", -200f);
        Assert.True(mixer.GetFloat("masterVol", out float master));
        Assert.Equal(-80f, master);
        // Sfx still has its own gain of 0.5, but a silent master makes the product 0.
        Assert.Equal(0f, mixer.Sfx.Gain);
    }

    [Fact]
    public void A_snapshot_transition_moves_in_real_time_even_when_the_game_is_frozen()
    {
        using var host = new HeadlessHost(0.05f);
        Time.timeScale = 0f;
        var mixer = host.World.GetSystem<AudioSystem>().Mixer;

        mixer.FindSnapshot("SoundOff")!.TransitionTo(1f);
        host.RunFrames(10);
        Assert.True(mixer.GetFloat("masterVol", out float half));
        // Ten frames of 0.05 s are half of the one second. The value moves evenly in decibels, not
        // in gain: halfway is -40 dB, a gain of 0.01.
        Assert.Equal(-40f, half, 3);
        Assert.Equal(0.01f, mixer.Sfx.Gain, 5);
        Assert.True(mixer.IsTransitioning);

        host.RunFrames(10);
        mixer.GetFloat("masterVol", out float end);
        Assert.Equal(-80f, end);
        Assert.Equal(0f, mixer.Music.Gain);
        Assert.False(mixer.IsTransitioning);

        mixer.FindSnapshot("SoundOn")!.TransitionTo(0.5f);
        host.RunFrames(5);
        mixer.GetFloat("masterVol", out float back);
        Assert.Equal(-40f, back, 3);
        host.RunFrames(5);
        mixer.GetFloat("masterVol", out float on);
        Assert.Equal(0f, on);
        // Game time never moved, so the transitions above cannot have used it.
        Assert.Equal(0f, Time.time);
    }

    [Fact]
    public void A_transition_started_midway_continues_from_where_the_values_are()
    {
        using var host = new HeadlessHost(0.05f);
        var mixer = host.World.GetSystem<AudioSystem>().Mixer;
        mixer.FindSnapshot("SoundOff")!.TransitionTo(1f);
        host.RunFrames(5);
        mixer.FindSnapshot("SoundOn")!.TransitionTo(1f);

        mixer.GetFloat("masterVol", out float start);
        // A quarter of the way to -80 is -20. Starting the second transition must not make the
        // value jump, and half of its second then leads to -10.
        Assert.Equal(-20f, start, 3);
        host.RunFrames(10);
        mixer.GetFloat("masterVol", out float half);
        Assert.Equal(-10f, half, 3);
    }

    [Fact]
    public void An_explicit_value_overrides_the_snapshots_until_it_is_cleared()
    {
        using var host = new HeadlessHost(0.05f);
        var mixer = host.World.GetSystem<AudioSystem>().Mixer;
        mixer.SetFloat("masterVol", -3f);
        mixer.FindSnapshot("SoundOff")!.TransitionTo(1f);
        host.RunFrames(10);

        mixer.GetFloat("masterVol", out float held);
        Assert.Equal(-3f, held);
        Assert.True(mixer.ClearFloat("masterVol"));
        // The transition went on beneath the explicit value, so clearing it uncovers -40, the
        // halfway point, and not the value from before.
        mixer.GetFloat("masterVol", out float underneath);
        Assert.Equal(-40f, underneath, 3);
        Assert.Equal(0.01f, mixer.Master.Gain, 5);
        Assert.False(mixer.ClearFloat("nope"));
    }

    [Fact]
    public void A_transition_of_zero_seconds_lands_at_once()
    {
        using var host = new HeadlessHost();
        var mixer = host.World.GetSystem<AudioSystem>().Mixer;
        mixer.FindSnapshot("soundoff")!.TransitionTo(0f);
        // Read without running a frame, so the value must have been set by the call itself.
        mixer.GetFloat("masterVol", out float v);
        Assert.Equal(-80f, v);
        Assert.Equal("SoundOff", mixer.TargetSnapshot.Name);
        Assert.Null(mixer.FindSnapshot("Loud"));
    }
}
