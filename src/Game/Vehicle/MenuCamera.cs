/*
 * Orbits the menu camera around its target while the right button is held, and otherwise zooms
 * along its line of sight with the wheel. It runs after the frame's updates and does nothing
 * unless the game controller allows rotation.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

/// <summary>Lets the player orbit (right-drag) and zoom (wheel) the menu camera around the showroom truck.</summary>
public sealed class MenuCamera : Component
{
    public Transform? target;
    public float xSpeed = 12f;
    public float ySpeed = 12f;
    public float scrollSpeed = 10f;
    public float zoomMin = 1f;
    public float zoomMax = 20f;
    public float distance;
    public Vector3 position;
    public bool isActivated;
    public float x;
    public float y;

    protected override void LateUpdate()
    {
        var gc = GameController.instance;
        if (gc == null || !gc.canRotateOnTouch) return;
        if (Input.GetMouseButtonDown(1)) isActivated = true;
        if (Input.GetMouseButtonUp(1)) isActivated = false;

        if (target != null && isActivated)
        {
            x += Input.GetAxis("Mouse X") * xSpeed;
            y -= Input.GetAxis("Mouse Y") * ySpeed;
            Transform.RotateAround(target.Position, Transform.Up, x);
            Transform.RotateAround(target.Position, Transform.Right, y);
            // RotateAround adds to the present pose, so the angles must be cleared or the same
            // turn would repeat every frame.
            x = y = 0f;
        }
        else
        {
            float wheel = Input.GetAxis("Mouse ScrollWheel");
            if (wheel != 0f && target != null)
            {
                // From 5 units away, a wheel reading of 0.1 at speed 10 moves the camera to 4; the
                // result stays within 1 to 20 by default.
                distance = ZoomLimit(Vector3.Distance(Transform.Position, target.Position) - wheel * scrollSpeed, zoomMin, zoomMax);
                position = target.Position - Transform.Forward * distance;
                Transform.Position = position;
            }
        }
    }

    /// <summary>
    /// Needs min no greater than max, or Math.Clamp throws.
    /// </summary>
    public static float ZoomLimit(float d, float min, float max) => Math.Clamp(d, min, max);
}
