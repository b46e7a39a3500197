using Truckline.Engine;

namespace Truckline.Game.Publisher;

/// <summary>Sits on the quit button: a phone app is left with the system's keys, so the phone build has none.</summary>
public sealed class Ketra_ExitButton : Component
{
    // It may switch its own object off while waking, so it is added after the object's other components.
    protected override void Awake()
    {
        if (Ketra_Controller.isMobile) SceneObject.SetActive(false);
    }
}
