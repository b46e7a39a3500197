using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Game.Util;

/// <summary>Switches its object off once the effect on it has finished playing, so a one-shot needs no one to clear it away.</summary>
public sealed class AutoDisableParticleSystem : Component
{
    public ParticleSystem? ps;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (ps != null && !ps.IsPlaying) SceneObject.SetActive(false);
    }
}
