using Truckline.Engine;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Ui;

/// <summary>The truck a set of per-button touch components drive, shared so one call points them all at it.</summary>
public sealed class InitMobileInputs
{
    public CarController? carController;

    /// <summary>Points the buttons at the truck on the given object; an object without one leaves them idle.</summary>
    public void F_InitMobileButtons(SceneObject? car) => carController = car?.GetComponent<CarController>();
}
