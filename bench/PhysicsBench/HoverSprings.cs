/*
 * Pushes a body up with eight damped springs at the corners, sides and ends of its footprint.
 * Awake fetches the Rigidbody that FixedUpdate pushes, so the object must have one by then.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.PhysicsBench;

/// <summary>
/// Holds a body clear of the ground on eight ray-cast springs, cast every physics step, as the
/// trucks' suspension does.
/// </summary>
internal sealed class HoverSprings : Component
{
    private static readonly Vector3[] Corners =
    [
        new(-0.9f, 0f, -1.8f), new(0.9f, 0f, -1.8f), new(-0.9f, 0f, 1.8f), new(0.9f, 0f, 1.8f),
        new(-0.9f, 0f, 0f), new(0.9f, 0f, 0f), new(0f, 0f, -1.8f), new(0f, 0f, 1.8f),
    ];

    private Rigidbody body = null!;
    private readonly int groundMask = Layers.Mask(Layers.Ground);

    public float RestLength = 1.2f;
    public float Stiffness = 9000f;
    public float Damping = 900f;
    public int Hits;

    protected override void Awake() => body = GetComponent<Rigidbody>()!;

    protected override void FixedUpdate()
    {
        var down = -Transform.Up;
        for (int i = 0; i < Corners.Length; i++)
        {
            var origin = Transform.TransformPoint(Corners[i]);
            // Rays reach twice the rest length, so one can count in Hits while its spring is slack
            // and pushes nothing.
            if (!Physics.Raycast(origin, down, out var hit, RestLength * 2f, groundMask)) continue;
            Hits++;
            float compression = RestLength - hit.Distance;
            if (compression <= 0f) continue;
            float speed = Vector3.Dot(body.GetPointVelocity(origin), hit.Normal);
            // At distance 1.0 and at rest the force is 9000 * 0.2 = 1800; rising at 2 cancels it.
            // The floor of zero keeps damping from pulling the body down.
            float force = MathF.Max(0f, Stiffness * compression - Damping * speed);
            body.AddForceAtPosition(hit.Normal * force, origin);
        }
    }
}
