/*
 * Arms a timer when the trigger meets the ground layer during a running race, disarms it on exit,
 * and ends the game if it runs out.
 */
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

/// <summary>A truck that rests on its roof on the ground for five seconds loses the level.</summary>
public sealed class RollOverDetect : Component
{
    public const float Delay = 5f;

    /// <summary>
    /// Holds the moment the level is lost, not the moment of contact: touching down at 12 s stores
    /// 17.
    /// </summary>
    public float startTime;
    public bool over;
    public int groundLayer = Layers.Ground;

    protected override void Start()
    {
        // A negative index means no layer has that name, and the default stays.
        int named = Layers.NameToLayer("Ground");
        if (named >= 0) groundLayer = named;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        if (gc == null || !gc.isGameRunning() || other.Layer != groundLayer) return;
        startTime = Time.time + Delay;
        over = true;
    }

    protected override void OnTriggerExit(Collider other) => over = false;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!over || Time.time <= startTime) return;
        // Disarmed first, so one landing reports a single loss.
        over = false;
        GameController.instance?.GameOver(0.5f);
    }
}
