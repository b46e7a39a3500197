using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;

namespace Truckline.Content.Demo;

/// <summary>Knocks when the crate lands, louder the harder it hits.</summary>
public sealed class ImpactSound : Component
{
    public AudioClip? Clip;

    protected override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (Clip == null || speed < 0.8f) return;
        GetComponent<AudioSource>()?.PlayOneShot(Clip, Math.Clamp(speed / 8f, 0.1f, 1f));
    }
}
