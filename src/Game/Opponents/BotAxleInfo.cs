namespace Truckline.Game.Opponents;

/// <summary>One axle of a bot vehicle, front first.</summary>
public sealed class BotAxleInfo
{
    public BotWheelInfo leftWheel = new();
    public BotWheelInfo rightWheel = new();
    public bool motor = true;
    public bool steering;
    public float steerCoeff = 1f;
    public float torque;
    public float axleRpm;
    public bool axleSlip;
}
