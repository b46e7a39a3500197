using Truckline.Engine;

namespace Truckline.Game.Publisher;

/// <summary>Takes the publisher's pieces (logos, link buttons) out of a clean build.</summary>
public sealed class HideOnClean : Component
{
    protected override void Awake()
    {
        if (Ketra_Controller.isCleanVersion) SceneObject.SetActive(false);
    }
}
