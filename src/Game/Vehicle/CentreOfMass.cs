using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.Game.Vehicle;

/// <summary>Gives the body on its object the designer's centre of mass.</summary>
public sealed class CentreOfMass : Component
{
    public Vector3 com;
    public Rigidbody? rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.CenterOfMass = com;
    }
}
