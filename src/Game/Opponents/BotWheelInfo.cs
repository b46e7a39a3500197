using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.Game.Opponents;

/// <summary>One wheel of a bot vehicle: its collider, the model that follows it, and this step's torques.</summary>
public sealed class BotWheelInfo
{
    public WheelCollider? collider;
    public Transform? visual;
    public float torque;
    public float brakeTorque;
    public bool slip;
}
