using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.Game.Vehicle;

/// <summary>The roof sensor: tells the truck when its roof touches the ground, so that it can roll back.</summary>
public sealed class CheckCarOnHisBack : Component
{
    public CarController? cc;
    public int castMask = Layers.Mask(Layers.Default) | Layers.Mask(Layers.Ground);

    protected override void Start() => cc ??= GetComponentInParent<CarController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (cc != null && Layers.Contains(castMask, other.Layer)) cc.carOnBack = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (cc != null && Layers.Contains(castMask, other.Layer)) cc.carOnBack = false;
    }
}
