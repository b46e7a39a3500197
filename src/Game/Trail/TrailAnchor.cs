using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.Game.Trail;

/// <summary>
/// A tree, rock or post a winch may be anchored to; its collider sits on the winch-anchor layer.
/// The trail's drivers look for the nearest one ahead of them.
/// </summary>
public sealed class TrailAnchor : Component
{
    /// <summary>The layer of every anchor's collider: winch rays are cast against it.</summary>
    public const int Layer = 10;

    public const string LayerName = "WinchAnchor";

    public static int Mask => Layers.Mask(Layer);

    /// <summary>Names the layer once, so queries by name find it.</summary>
    public static void DefineLayer()
    {
        if (Layers.NameToLayer(LayerName) != Layer) Layers.Define(Layer, LayerName);
    }

    /// <summary>The anchor nearest to <paramref name="from"/> within <paramref name="reach"/> that lies ahead along <paramref name="forward"/>, or null.</summary>
    public static TrailAnchor? Ahead(IReadOnlyList<TrailAnchor> anchors, System.Numerics.Vector3 from, System.Numerics.Vector3 forward, float reach)
    {
        TrailAnchor? best = null;
        float bestDistance = reach;
        for (int i = 0; i < anchors.Count; i++)
        {
            var a = anchors[i];
            if (a == null || a.IsDestroyed) continue;
            var d = a.Transform.Position - from;
            float along = System.Numerics.Vector3.Dot(d, forward);
            float distance = d.Length();
            if (along <= 0.3f * distance || distance >= bestDistance) continue;
            best = a;
            bestDistance = distance;
        }
        return best;
    }
}
