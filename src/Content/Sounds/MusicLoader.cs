using Truckline.Engine;
using Truckline.Game.Audio;

namespace Truckline.Content.Sounds;

/// <summary>
/// Hands the music to the sound manager as the tracks finish rendering, and starts a track that
/// was asked for before it existed.
/// </summary>
public sealed class MusicLoader : Component
{
    public float menuVolume = 0.7f;

    /// <summary>Under the engines and effects in a race, the music sits lower than in the menus.</summary>
    public float raceVolume = 0.45f;

    protected override void Awake()
    {
        var m = GetComponent<SoundManagerKetra>();
        if (m == null) return;
        m.menuSound = new SoundItem { volume = menuVolume };
        m.gameSound.Clear();
        for (int i = 0; i < SoundLibrary.RaceTrackCount; i++) m.gameSound.Add(new SoundItem { volume = raceVolume });
        Take(m);
    }

    protected override void Update()
    {
        var m = GetComponent<SoundManagerKetra>();
        if (m == null || !SoundLibrary.MusicWanted || Take(m)) Enabled = false;
    }

    /// <summary>True when every track has arrived.</summary>
    private static bool Take(SoundManagerKetra m)
    {
        bool all = true;
        if (m.menuSound.clip == null)
        {
            m.menuSound.clip = SoundLibrary.MenuTrack;
            if (m.menuSound.clip == null) all = false;
            else if (m.currentMusic == 0) Restart(m, 0, 0);
        }
        for (int i = 0; i < m.gameSound.Count; i++)
        {
            if (m.gameSound[i].clip != null) continue;
            m.gameSound[i].clip = SoundLibrary.RaceTrack(i);
            if (m.gameSound[i].clip == null) all = false;
            else if (m.currentMusic == 1 && m.currentMusicItem == i) Restart(m, 1, i);
        }
        return all;
    }

    private static void Restart(SoundManagerKetra m, int val, int song)
    {
        m.currentMusic = -1;
        m.PlayMusic(val, song);
    }
}
