using Truckline.Engine.Audio;

namespace Truckline.Game.Audio;

/// <summary>A music track and the volume it plays at.</summary>
public sealed class SoundItem
{
    public AudioClip? clip;
    public float volume = 1f;
}
