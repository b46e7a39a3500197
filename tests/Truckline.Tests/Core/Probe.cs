/*
 * Records engine callbacks as entries such as "p.Awake" in a list the test supplies, so probes
 * with different Ids on one list show the order of calls across objects.
 */
using Truckline.Engine;

namespace Truckline.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared log.</summary>
public class Probe : Component
{
    public List<string>? Log;
    public string Id = "p";
    public int Updates, LateUpdates, FixedUpdates;

    /// <summary>
    /// Without a Log nothing is recorded, yet the counters still rise, because the update callbacks
    /// increment before calling this.
    /// </summary>
    private void Write(string what) => Log?.Add($"{Id}.{what}");

    protected internal override void Awake() => Write("Awake");
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() => Write("Start");
    protected internal override void Update() { Updates++; Write("Update"); }
    protected internal override void LateUpdate() { LateUpdates++; Write("LateUpdate"); }
    protected internal override void FixedUpdate() { FixedUpdates++; Write("FixedUpdate"); }
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
}
