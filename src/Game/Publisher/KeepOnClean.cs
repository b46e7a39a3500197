using Truckline.Engine;

namespace Truckline.Game.Publisher;

/// <summary>Shows its object only in a clean build: what stands in for the publisher's pieces.</summary>
public sealed class KeepOnClean : Component
{
    protected override void Awake()
    {
        if (!Ketra_Controller.isCleanVersion) SceneObject.SetActive(false);
    }
}
