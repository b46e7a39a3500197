namespace Truckline.Engine.Audio;

/// <summary>A bus of the mixer that sources output to; its volume is one exposed parameter.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int parameter)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
        Parameter = parameter;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>The names from the top group down, joined by '/': "Master/Music".</summary>
    public string Path { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Index of the volume parameter in the mixer's tables.</summary>
    internal int Parameter { get; }

    /// <summary>Linear gain of this group times that of every group above it.</summary>
    public float Gain { get; internal set; } = 1f;

    public override string ToString() => Path;
}
