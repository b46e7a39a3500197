using Truckline.Engine;

namespace Truckline.Content.Levels;

/// <summary>
/// The per-opponent line of one "TriggerAI" volume, indexed by start slot like the race's
/// truck list: whether the truck may draw random handicaps, its sideways aim offset, and the
/// chance in percent that it takes that line.
/// </summary>
public sealed class AiTriggerLines : Component
{
    public List<bool> l_allowRandomValue = new();
    public List<float> l_targetsValues = new();
    public List<int> successRate_BestTargetPos = new();
}
