/*
 * Gives each star its own parameterless method, all going through Play, which hands the clip to
 * the sound manager.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Audio;

namespace Truckline.Game.Audio;

/// <summary>Plays the three star sounds when the win screen's stars land.</summary>
public sealed class StarSoundEvent : Component
{
    public AudioClip? starSound;
    public AudioClip? starSound2;
    public AudioClip? starSound3;

    public void PlaySound() => Play(starSound);
    public void PlaySound2() => Play(starSound2);
    public void PlaySound3() => Play(starSound3);

    private static void Play(AudioClip? clip)
    {
        // With no clip or no manager, the star lands silently.
        if (clip != null) SoundManagerKetra.instance?.PlaySound(clip, 0.5f, Vector3.Zero);
    }
}
