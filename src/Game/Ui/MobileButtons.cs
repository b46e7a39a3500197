using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Ui;

/// <summary>
/// One on-screen button that drives the truck's touch handlers itself, without the race HUD: the
/// switches say what it does, and more than one may be set. Being a pointer handler on its own
/// object is how it hears its button's presses; it needs no registration of its own.
/// </summary>
public sealed class MobileButtons : Component, IPointerDownHandler, IPointerUpHandler
{
    public InitMobileInputs? grpInputs;
    public CarController? carController;
    public bool btn_Left;
    public bool btn_Right;
    public bool btn_Accelerate;
    public bool btn_Break;
    public bool btn_Respawn;

    public void OnPointerDown(PointerEventData eventData)
    {
        var car = Truck();
        if (car == null) return;
        if (btn_Left) car.Btn_LeftActivate();
        if (btn_Right) car.Btn_RightActivate();
        if (btn_Accelerate) car.Btn_AccelerationActivate();
        if (btn_Break) car.Btn_BreakActivate();
        if (btn_Respawn) car.Btn_Respawn();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var car = Truck();
        if (car == null) return;
        if (btn_Left) car.Btn_LeftDeactivate();
        if (btn_Right) car.Btn_RightDeactivate();
        if (btn_Accelerate) car.Btn_AccelerationDeactivate();
        if (btn_Break) car.Btn_BreakDeactivate();
    }

    // A truck destroyed with its level counts as unset, so the button follows the shared record to the next one.
    private CarController? Truck()
    {
        if (carController == null || carController.IsDestroyed) carController = grpInputs?.carController;
        return carController == null || carController.IsDestroyed ? null : carController;
    }
}
