using Truckline.Engine;

namespace Truckline.Game.Garage;

/// <summary>
/// Dresses a race truck before its first drive: builds the wheel, bumper, cage and snorkel
/// models and derives the wheel geometry from the chosen wheel model.
/// </summary>
public sealed class CarCustomizer : Component
{
    public Transform? bumperHolder;
    public Transform? cageHolder;
    public Transform? snorkelHolder;
    public Component? cc;
    public Component? gameManager;
    public SceneObject? go;

    public void Init()
    {
        bumperHolder ??= Transform.FindDeep("bumperHolder");
        cageHolder ??= Transform.FindDeep("cageHolder");
        snorkelHolder ??= Transform.FindDeep("snorkelHolder");
    }
}
