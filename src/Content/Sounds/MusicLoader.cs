using Truckline.Engine;
using Truckline.Game.Audio;

namespace Truckline.Content.Sounds;

/// <summary>
/// Hands the music to the sound manager as the tracks are loaded, and starts a track that was
/// asked for before it was in; only the menu track and the race track being played are held.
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
        if (m == null || !SoundLibrary.MusicWanted) Enabled = false;
        else Take(m);
    }

    /// <summary>
    /// Hands over the menu track once it is ready, and of the race tracks only the one the sound
    /// manager plays (the others are let go, so their samples can leave memory); true once the
    /// menu track and any track asked for are in.
    /// </summary>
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
            var item = m.gameSound[i];
            bool playing = m.currentMusic == 1 && m.currentMusicItem == i;
            if (!playing)
            {
                // Only when the sound manager has moved on to something else: at the start it has not chosen yet.
                if (m.currentMusic >= 0)
                {
                    item.clip = null;
                    if (i < SoundLibrary.RaceTrackCount) SoundLibrary.ReleaseRaceTrack(i);
                }
                continue;
            }
            if (item.clip != null) continue;
            item.clip = SoundLibrary.RaceTrack(i);
            if (item.clip == null) all = false;
            else Restart(m, 1, i);
        }
        return all;
    }

    private static void Restart(SoundManagerKetra m, int val, int song)
    {
        m.currentMusic = -1;
        m.PlayMusic(val, song);
    }
}
