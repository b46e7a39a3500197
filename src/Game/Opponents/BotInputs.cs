using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Game.Flow;

namespace Truckline.Game.Opponents;

/// <summary>
/// The two driver axes of a bot vehicle: steering, and throttle (positive) against brake and
/// reverse (negative). Whoever drives the vehicle sets them; the vehicle only reads them.
/// </summary>
public sealed class BotInputs
{
    public float xAxis;
    public float yAxis;
    public float direction;
    public bool started;
    public float xAxisB;
    public float yAxisB;

    /// <summary>
    /// Whether the Space key brakes this vehicle fully. Only the vehicle the player drives reads
    /// it: on every computer-driven truck it would let the player stop the whole field.
    /// </summary>
    public bool brakeKey = true;

    public void SetAccel(float f) => yAxis = Math.Clamp(f, 0f, 1f);

    public void SetBrake(float f) => yAxis = Math.Clamp(f, -1f, 0f);

    public void SetSteer(float f) => xAxis = Math.Clamp(f, -1f, 1f);

    public void Main(BotController controller)
    {
        // Without a game controller (a bare test scene) the trail counts as running.
        if (!started && (GameController.instance?.isGameRunning() ?? true)) started = true;
        direction = yAxis > 0f ? 1f : yAxis < 0f ? -1f : 0f;
        if (brakeKey && Input.GetKey(KeyCode.Space))
        {
            controller.brake = true;
            controller.brakeTorque = controller.maxBrakeTorque;
        }
        else
        {
            controller.brake = false;
            controller.brakeTorque = 0f;
        }
    }
}
