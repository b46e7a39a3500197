using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Opponents;

/// <summary>
/// A trigger volume along the track that re-draws the sideways aim offset of the opponents
/// driving through it: the i-th truck of the race takes entry i of each list.
/// </summary>
public sealed class TriggersAI : Component
{
    public bool SeeInspector;
    public List<CarAI?> l_Cars = new();
    public List<bool> l_allowRandomValue = new();
    public List<float> l_targetsValues = new();
    public List<int> successRate_BestTargetPos = new();

    // A truck enters once per collider; it gets one draw per pass, not one per collider.
    // Sized for a full grid up front, so the first pass of each truck does not grow it during a physics step.
    private readonly Dictionary<CarAI, float> lastEntry = new(LapCounter.Slots);

    public void InitTriggersAI(IReadOnlyList<CarController?> carAI)
    {
        foreach (var car in carAI)
            if (car != null) l_Cars.Add(car.GetComponent<CarAI>());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
        if (!body.CompareTag(Tags.Car)) return;
        var entering = body.GetComponent<CarAI>();
        if (entering == null) return;
        float now = World.Clock.FixedTime;
        if (lastEntry.TryGetValue(entering, out float at) && now - at < 0.5f) return;
        lastEntry[entering] = now;
        Apply(entering, Rng.Range(0, 101));
    }

    /// <summary>Gives the entering driver its line when the draw <paramref name="r"/> (0 to 100) is within its success rate.</summary>
    public void Apply(CarAI entering, int r)
    {
        for (int i = 0; i < l_Cars.Count; i++)
        {
            var driver = l_Cars[i];
            if (driver != entering || !driver.Enabled) continue;
            if (i >= successRate_BestTargetPos.Count || r > successRate_BestTargetPos[i]) continue;
            if (i < l_allowRandomValue.Count) driver.allowRandomValues = l_allowRandomValue[i];
            if (driver.Target != null && i < l_targetsValues.Count) driver.Target.Transform.LocalPosition = new Vector3(l_targetsValues[i], 0f, 0f);
        }
    }
}
