using Truckline.Engine;

namespace Truckline.Game.Publisher;

/// <summary>Takes its object out of the mobile build (a quit button, the key captions).</summary>
public sealed class HideOnMobile : Component
{
    protected override void Awake()
    {
        if (Ketra_Controller.isMobile) SceneObject.SetActive(false);
    }
}
