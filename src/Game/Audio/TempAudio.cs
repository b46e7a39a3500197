using Truckline.Engine;
using Truckline.Engine.Audio;

namespace Truckline.Game.Audio;

/// <summary>
/// A one-shot sound's object. When its clip has played it switches itself off and waits in the
/// sound manager's pool for the next sound, so a race full of coin chimes allocates nothing.
/// </summary>
public sealed class TempAudio : Component
{
    public AudioSource? source;
    public float remaining;

    protected override void Update()
    {
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 0f) SceneObject.SetActive(false);
    }
}
