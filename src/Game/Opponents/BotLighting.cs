using Truckline.Engine;

namespace Truckline.Game.Opponents;

/// <summary>A bot vehicle's rear lights: on while it reverses or brakes.</summary>
public sealed class BotLighting
{
    public SceneObject? rearLeft;
    public SceneObject? rearRight;

    public void Main(BotController controller)
    {
        if (rearLeft == null || rearRight == null) return;
        bool on = controller.transmission.gear <= BotTransmission.Reverse || controller.brake;
        if (rearLeft.ActiveSelf != on) rearLeft.SetActive(on);
        if (rearRight.ActiveSelf != on) rearRight.SetActive(on);
    }
}
