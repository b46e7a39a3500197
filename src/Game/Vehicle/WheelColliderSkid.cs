/*
 * Each physics step reads the wheel's ground contact and, when slip is high enough, adds a mark to
 * the scene's shared SkidMarkManager. lastSkidmark carries the index returned by one step into the
 * next, and -1 means there is no earlier mark to continue from.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.Game.Vehicle;

/// <summary>Lays a skid mark under its wheel collider while the tyre slides or spins.</summary>
public sealed class WheelColliderSkid : Component
{
    public bool isLeft;
    public WheelHit whit;
    public float wheelSlipAmountSideways;
    public float wheelSlipAmountForward;
    public float totalSlip;
    public SkidMarkManager? skidmarks;
    public float startSlipValue = 0.05f;
    public Vector3 centerPoint;
    public int lastSkidmark = -1;
    public WheelCollider? collider;
    public IWheelColliderTruck? truck;

    protected override void Start()
    {
        collider = GetComponent<WheelCollider>();
        truck = GetComponentInParent<IWheelColliderTruck>();
        skidmarks = SceneObject.FindObjectOfType<SkidMarkManager>();
    }

    protected override void FixedUpdate()
    {
        if (skidmarks == null || truck == null || collider == null) return;
        var body = truck.Body;
        if (body == null || truck.InWater || !collider.GetGroundHit(out whit))
        {
            // Forgetting the index in water or off the ground keeps the next mark from being
            // joined to one laid before the gap.
            lastSkidmark = -1;
            return;
        }
        float side = MathF.Abs(whit.SidewaysSlip);
        float fwd = MathF.Abs(whit.ForwardSlip);
        wheelSlipAmountSideways = side;
        wheelSlipAmountForward = fwd;
        totalSlip = fwd * 0.5f + side;
        // Forward slip is allowed twice the sideways threshold, and passing either one is enough.
        // At 0.05, side 0.02 with forward 0.12 leaves a mark of strength 0.07.
        if (side <= startSlipValue && fwd <= 2f * startSlipValue)
        {
            lastSkidmark = -1;
            return;
        }
        // Outboard along the truck's own right axis, whatever its heading; laid a little ahead so the mark is not left behind the wheel.
        var right = Vector3.Transform(Vector3.UnitX, body.Rotation);
        centerPoint = whit.Point + right * (isLeft ? -truck.WheelOffset : truck.WheelOffset) + body.Velocity * (2f * Time.deltaTime);
        // At a speed of 1 or less no mark is laid, even with the wheel spinning.
        lastSkidmark = body.Velocity.Length() > 1f
            ? skidmarks.AddSkidMark(centerPoint, whit.Normal, side * 0.5f + fwd * 0.5f, lastSkidmark, truck.WheelWidth)
            : -1;
    }
}
