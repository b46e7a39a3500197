using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Game.TimeTrial;

/// <summary>
/// The ghost in a trial: a body of meshes only (no physics, no colliders, no driver), moved each
/// frame to the recorded run's pose at the race time, interpolated between samples. Before the
/// start it waits on the grid; after the run's end it stands where that run finished.
/// </summary>
public sealed class GhostPlayer : Component
{
    public const string ObjectName = "Ghost";

    public GhostRun? run;

    /// <summary>The race clock; the ghost stands at its first pose without one.</summary>
    public Func<float>? clock;

    /// <summary>
    /// A translucent copy of <paramref name="model"/> (the player's truck as it is dressed, wheels and
    /// parts included) replaying <paramref name="ghostRun"/>: only the meshes are copied, so nothing of
    /// the truck's behaviour or physics comes along.
    /// </summary>
    public static GhostPlayer Spawn(Transform model, GhostRun ghostRun, Material look, Func<float>? raceClock)
    {
        var body = new SceneObject(model.SceneObject.World, ObjectName);
        body.SetActive(false);
        CopyMeshes(model, body, look);
        var ghost = body.AddComponent<GhostPlayer>();
        ghost.run = ghostRun;
        ghost.clock = raceClock;
        ghost.Follow();
        body.SetActive(true);
        return ghost;
    }

    private static void CopyMeshes(Transform from, SceneObject to, Material look)
    {
        if (from.SceneObject.GetComponent<MeshRenderer>() is { Mesh: not null } mr)
        {
            var copy = to.AddComponent<MeshRenderer>();
            copy.Mesh = mr.Mesh;
            copy.FarMesh = mr.FarMesh;
            copy.FarApparentSize = mr.FarApparentSize;
            copy.Material = look;
            copy.CastShadows = false;
            copy.ReceiveShadows = false;
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            var o = new SceneObject(to.World, child.SceneObject.Name, to);
            o.Transform.LocalPosition = child.LocalPosition;
            o.Transform.LocalRotation = child.LocalRotation;
            o.Transform.LocalScale = child.LocalScale;
            CopyMeshes(child, o, look);
        }
    }

    /// <summary>
    /// Takes the parts' places again from <paramref name="model"/>, the tree it was copied from: the
    /// wheels hang at full travel until the truck settles on its springs, which it has by the start.
    /// </summary>
    public void Refit(Transform model) => Refit(model, Transform);

    private static void Refit(Transform from, Transform to)
    {
        int k = 0;
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            if (k >= to.ChildCount) return;
            var copy = to.GetChild(k++);
            if (!string.Equals(copy.SceneObject.Name, child.SceneObject.Name, StringComparison.Ordinal)) continue;
            copy.LocalPosition = child.LocalPosition;
            copy.LocalRotation = child.LocalRotation;
            Refit(child, copy);
        }
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (run == null) return;
        run.PoseAt(clock?.Invoke() ?? 0f, out var p, out var q);
        Transform.SetPositionAndRotation(p, q);
    }
}
