/*
 * Logs callbacks in the order they arrive, as "enter", "exit" or "hit" plus the other object's
 * name, so a test can compare whole sequences.
 */
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

/// <summary>Writes every trigger and contact callback its object gets into a log.</summary>
internal sealed class EventRecorder : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Holds references, so with ReuseCollisionCallbacks on, several entries can be the same
    /// object.
    /// </summary>
    public readonly List<Collision> Collisions = new();

    public IEnumerable<string> Triggers => Log.Where(e => !e.StartsWith("hit "));

    protected internal override void OnTriggerEnter(Collider other) => Log.Add($"enter {other.Name}");
    protected internal override void OnTriggerExit(Collider other) => Log.Add($"exit {other.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Log.Add($"hit {collision.Collider.Name}");
        Collisions.Add(collision);
    }
}
