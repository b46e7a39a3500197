namespace Truckline.Engine.Audio;

/// <summary>A stored set of the mixer's parameter values that the mixer can move to over a time.</summary>
public sealed class AudioMixerSnapshot
{
    internal readonly float[] Values;

    internal AudioMixerSnapshot(AudioMixer mixer, string name, float[] values)
    {
        Mixer = mixer;
        Name = name;
        Values = values;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>
    /// Moves every parameter not set explicitly from where it is now to this snapshot's value
    /// over <paramref name="timeToReach"/> seconds of real time, so a paused game still fades.
    /// </summary>
    public void TransitionTo(float timeToReach) => Mixer.TransitionTo(this, timeToReach);

    public override string ToString() => Name;
}
