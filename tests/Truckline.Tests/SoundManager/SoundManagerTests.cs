/*
 * Runs SoundManagerKetra on a headless host whose clock moves only when a test steps it, so fades
 * and track changes are checked without waiting. Build makes a manager with one menu track and
 * three race tracks; PlayMusic(0, 0) asks for the first and PlayMusic(1, n) for race track n.
 * Music swaps between two sources, and Playing reads the current one anew at each use. Tests
 * therefore keep a source in a variable when they need to follow the old track through a
 * cross-fade.
 */
using System.Numerics;
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Game.Audio;
using Truckline.Game.Flow;

namespace Truckline.Tests.SoundManager;

/// <summary>The sound manager against the silent backend's clock: music order, fades, switches.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 50f);
    private readonly SoundManagerKetra m;

    public SoundManagerTests() : this(null) { }

    /// <summary>
    /// Stored preferences must be in the world before Build, because the manager reads them as it
    /// starts. The private overload lets a test supply its own store.
    /// </summary>
    private SoundManagerTests(PreferenceStore? prefs)
    {
        if (prefs != null) host.World.Prefs = prefs;
        m = Build(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A quiet mono sine. 0.05 radians per sample at 44100 samples a second is about 350 Hz.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, Enumerable.Range(0, (int)(seconds * 44100)).Select(i => 0.25f * MathF.Sin(i * 0.05f)).ToArray(), 1);

    private static SoundManagerKetra Build(HeadlessHost h)
    {
        var o = new SceneObject(h.World, "SoundManager");
        // The object is held inactive while the clips are assigned, so the manager does not start
        // up with empty lists.
        o.SetActive(false);
        var sm = o.AddComponent<SoundManagerKetra>();
        sm.menuSound = new SoundItem { clip = Tone("menu", 30f), volume = 0.8f };
        for (int i = 0; i < 3; i++) sm.gameSound.Add(new SoundItem { clip = Tone("race" + i, 10f), volume = 0.6f });
        o.SetActive(true);
        h.Step();
        return sm;
    }

    private AudioSource Playing => m.audioSource[m.currentMusicAS];

    [Fact]
    public void The_same_music_asked_again_changes_nothing_and_a_new_track_cross_fades()
    {
        m.PlayMusic(0, 0);
        var menu = Playing;
        // A fade takes about three seconds, so after 3.2 the volume stands at the item's own 0.8.
        host.RunSeconds(3.2f);
        Assert.Equal(0.8f, menu.Volume, 3);
        m.PlayMusic(0, 0);
        Assert.Same(menu, Playing);

        m.PlayMusic(1, 2);
        var race = Playing;
        Assert.NotSame(menu, race);
        Assert.Equal("race2", race.Clip!.Name);
        host.RunSeconds(1f);
        Assert.True(menu.IsPlaying && menu.Volume < 0.8f && menu.Volume > 0f, "the old track fades out while the new one fades in");
        Assert.True(race.Volume > 0f && race.Volume < 0.6f);
        // Asking again in the middle of the fade must neither swap the sources nor start the track
        // over.
        m.PlayMusic(1, 2);
        Assert.Same(race, Playing);
        host.RunSeconds(2.3f);
        Assert.False(menu.IsPlaying);
        Assert.Equal(0.6f, race.Volume, 3);
    }

    [Fact]
    public void Race_tracks_follow_each_other_four_seconds_before_each_ends_and_wrap_around()
    {
        m.PlayMusic(1, 1);
        var order = new List<int> { m.currentMusicItem };
        var changedAt = new List<float>();
        float started = Time.unscaledTime;
        // The time limit ends the loop if a change never comes; the order check then fails instead
        // of the test hanging.
        while (order.Count < 4 && Time.unscaledTime - started < 40f)
        {
            host.Step();
            if (m.currentMusicItem != order[^1]) { order.Add(m.currentMusicItem); changedAt.Add(Time.unscaledTime - started); }
        }
        Assert.Equal([1, 2, 0, 1], order);
        // A 10 s clip hands over 4 s before its end, so at about 6 s. The next change is timed
        // from the previous one.
        Assert.InRange(changedAt[0], 5.9f, 6.1f);
        Assert.InRange(changedAt[1] - changedAt[0], 5.9f, 6.1f);
    }

    [Fact]
    public void Sound_off_while_paused_stays_off_until_the_player_switches_it_on()
    {
        var mixer = m.audioMixer!;
        m.SoundOff();
        m.SoundToggle();
        Assert.False(m.soundOn);
        // SoundOn ends a pause but does not override the player's choice: soundOn is false, so the
        // mixer stays on SoundOff.
        m.SoundOn();
        Assert.Equal("SoundOff", mixer.TargetSnapshot?.Name);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, host.World.Prefs.GetInt(SoundManagerKetra.SoundOnKey, -1));

        var gc = new SceneObject(host.World, "GC").AddComponent<GameController>();
        host.Step();
        gc.pauseOn = true;
        // Switching on during a pause changes only the setting. The mixer follows when SoundOn is
        // called after the pause.
        m.SoundToggle();
        Assert.True(m.soundOn);
        Assert.Equal("SoundOff", mixer.TargetSnapshot?.Name);
        gc.pauseOn = false;
        m.SoundOn();
        Assert.Equal("SoundOn", mixer.TargetSnapshot?.Name);
    }

    [Fact]
    public void Effects_switched_off_create_no_sound_objects_and_on_they_are_put_away_and_reused_after_the_clip()
    {
        var clip = Tone("beep", 0.3f);
        // Effects start switched on, so the first toggle turns them off.
        m.SfxToggle();
        m.PlaySound(clip, 1f, Vector3.Zero);
        Assert.Null(SceneObject.Find("TempAudio"));
        m.SfxToggle();
        m.PlaySound(clip, 0.5f, new Vector3(1, 2, 3));
        var temp = SceneObject.Find("TempAudio")!;
        var src = temp.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);
        Assert.Equal("Master/SFX", src.OutputAudioMixerGroup?.Path);
        // The clip lasts 0.3 s; 0.45 leaves some frames for the object to be deactivated.
        host.RunSeconds(0.45f);
        Assert.False(temp.ActiveSelf, "the finished sound's object is put away");
        m.PlaySound(clip, 0.7f, Vector3.Zero);
        Assert.True(temp.ActiveSelf);
        // Searches the world's full object list, so a second object would be found even if it were
        // inactive.
        Assert.Single(host.World.Objects, o => o.Name == "TempAudio");
    }

    [Fact]
    public void In_a_running_race_a_track_change_and_prepared_effects_allocate_nothing()
    {
        var clip = Tone("coin", 0.2f);
        m.PrepareEffects(4);
        host.Step();
        // Find sees only active objects. The four prepared ones exist but are inactive, so they
        // must be counted through World.Objects.
        Assert.Null(SceneObject.Find("TempAudio"));
        Assert.Equal(4, host.World.Objects.Count(o => o.Name == "TempAudio"));
        // One track change and one effect run before measuring, so that first-use costs stay out
        // of the count.
        m.PlayMusic(1, 0);
        m.PlaySound(clip, 1f, Vector3.Zero);
        host.RunSeconds(3.5f);

        Assert.Equal(0L, Allocations.Of(() =>
        {
            m.PlayMusic(1, 1);
            // Four sounds at once use up the whole prepared pool; a fifth would need a new object.
            for (int i = 0; i < 4; i++) m.PlaySound(clip, 1f, new Vector3(i, 0f, 0f));
            host.RunSeconds(3.5f);
        }));

        Assert.Equal(4, host.World.Objects.Count(o => o.Name == "TempAudio"));
        Assert.Equal("race1", Playing.Clip!.Name);
        Assert.Equal(0.6f, Playing.Volume, 3);
        // With two sources, 1 - currentMusicAS is the other one, which must have stopped when its
        // fade ended.
        Assert.False(m.audioSource[1 - m.currentMusicAS].IsPlaying);
    }

    [Fact]
    public void A_music_fade_holds_while_tweens_are_paused()
    {
        m.PlayMusic(0, 0);
        host.RunSeconds(1f);
        float at = Playing.Volume;
        Assert.InRange(at, 0.1f, 0.7f);
        host.World.Tweens.PauseAll();
        host.RunSeconds(1f);
        Assert.Equal(at, Playing.Volume);
        host.World.Tweens.ResumeAll();
        // 1 s before the hold and 2.2 s after it make up the same 3.2 s as an unbroken fade; the
        // paused second does not count.
        host.RunSeconds(2.2f);
        Assert.Equal(0.8f, Playing.Volume, 3);
    }

    [Fact]
    public void Music_switched_off_starts_no_new_track_and_on_again_resumes_only_a_paused_one()
    {
        m.PlayMusic(0, 0);
        host.RunSeconds(0.5f);
        m.MusicToggle();
        Assert.True(Playing.IsPaused);
        m.PlayMusic(1, 0);
        Assert.False(Playing.IsPlaying);
        // With music off the new track gets its full volume at once, as there is no fade to bring
        // it up.
        Assert.Equal(0.6f, Playing.Volume);
        m.MusicToggle();
        Assert.False(Playing.IsPlaying, "the new track was never started, so nothing resumes");
    }

    [Fact]
    public void A_stored_sound_off_starts_the_game_silent()
    {
        var store = new PreferenceStore();
        store.SetInt(SoundManagerKetra.SoundOnKey, 0);
        using var t = new SoundManagerTests(store);
        Assert.False(t.m.soundOn);
        Assert.Equal("SoundOff", t.m.audioMixer!.TargetSnapshot?.Name);
        Assert.True(t.m.audioMixer.GetFloat("masterVol", out float master));
        Assert.True(master <= -79f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -17.5f)]
    [InlineData(0f, -80f)]
    public void Volumes_map_onto_the_mixer_in_decibels(float v, float db)
    {
        Assert.Equal(db, m.dBVolume(v), 3);
        // For 1 a slightly different value goes in first, so that the call under test really
        // changes the volume.
        m.SetMusicVolume(v == 1f ? 0.99f : v);
        m.SetMusicVolume(v);
        Assert.True(m.audioMixer!.GetFloat("musicVol", out float got));
        Assert.Equal(db, got, 3);
    }
}
