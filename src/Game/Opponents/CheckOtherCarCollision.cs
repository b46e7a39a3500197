/*
 * Shifts a truck's aim point sideways: Start finds the target part by player number unless one is
 * preassigned, and ChangeCarTargetPosition then moves it.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Opponents;

/// <summary>Lets another driver push this truck's line aside by moving its aim point.</summary>
public sealed class CheckOtherCarCollision : Component
{
    public CarAI? car;
    public Transform? CarTarget;

    protected override void Start()
    {
        car ??= GetComponent<CarAI>();
        if (CarTarget != null) return;
        // Without a CarController this falls back to player 1's target.
        int n = GetComponent<CarController>()?.playerNumber ?? 1;
        var target = CarPathFollow.EnsureTarget(n);
        CarTarget = target.Transform.Find(ObjectNames.TargetPart2(n));
    }

    public void ChangeCarTargetPosition(float x)
    {
        // Replaces the local offset rather than adding to it: 0.5 twice stays 0.5.
        if (CarTarget != null) CarTarget.LocalPosition = new Vector3(x, 0f, 0f);
    }
}
