namespace Truckline.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: 3D sources are heard from its position and
/// panned along its right axis. With several enabled, the one enabled last is heard.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Holds every source of the current world where it is (the game's pause); the mixer still moves.</summary>
    public static bool Paused
    {
        get => World.Require().GetSystem<AudioSystem>().Paused;
        set => World.Require().GetSystem<AudioSystem>().Paused = value;
    }

    /// <summary>Overall output gain of the current world, 0 to 1.</summary>
    public static float Volume
    {
        get => World.Require().GetSystem<AudioSystem>().Volume;
        set => World.Require().GetSystem<AudioSystem>().Volume = value;
    }

    protected internal override void OnEnable() => World.GetSystem<AudioSystem>().AddListener(this);

    protected internal override void OnDisable() => World.TryGetSystem<AudioSystem>()?.RemoveListener(this);
}
