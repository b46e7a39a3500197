using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Game.Vehicle;

/// <summary>
/// Stretches its own object between two world points, like a rope or cable: the mesh is
/// modelled along its local z axis, and only its z scale changes, so it keeps its thickness
/// however long it is drawn. A margin at an end keeps that much length free there (the rope
/// stops short of a hook). The layout runs only in frames in which an end moved.
/// </summary>
public class Stretchy : Component
{
    private const float MinLookLength = 0.0001f;

    public Transform? T;
    public float scaleFactor = 1f;
    public Vector3 stretchAxis = Vector3.UnitZ;
    public Vector3 localSize = Vector3.One;
    public Vector3[] targetPoint = new Vector3[2];
    public float[] targetMargin = new float[2];
    public Vector3[] oldTargetPoint = new Vector3[2];

    private bool measured;

    // The margins of the last layout: margins set while the ends stand still (a tether taking its
    // targets' margins at start) must show without waiting for an end to move.
    private float laidMargin0, laidMargin1;

    protected Transform Own => T ??= Transform;

    protected override void Awake() => T = Transform;

    protected override void Start() => StartStretchy();

    /// <summary>The two ends of the object as it is posed now, world coordinates.</summary>
    public Vector3[] endPoints
    {
        get
        {
            GetEndPoints(out var e0, out var e1);
            return [e0, e1];
        }
    }

    protected void GetEndPoints(out Vector3 e0, out Vector3 e1)
    {
        var t = Own;
        var h = Vector3.Transform(stretchAxis * (t.LossyScale.Z * 0.5f) * localSize.Z, t.Rotation);
        e0 = t.Position - h;
        e1 = t.Position + h;
    }

    protected void StartStretchy()
    {
        Measure();
        InitTargetPoints();
        stretchAxis = Vector3.UnitZ;
    }

    /// <summary>The parent's scale and the mesh's length; what the layout divides by.</summary>
    private void Measure()
    {
        measured = true;
        var t = Own;
        float world = t.LossyScale.X, local = t.LocalScale.X;
        scaleFactor = world != 0f && local != 0f ? world / local : 1f;
        var mesh = GetComponent<MeshRenderer>()?.Mesh;
        localSize = mesh != null ? mesh.Bounds.Extents * 2f : Vector3.One;
    }

    public void InitTargetPoints()
    {
        GetEndPoints(out var e0, out var e1);
        targetPoint[0] = e0;
        targetPoint[1] = e1;
        oldTargetPoint[0] = ToParent(e0);
        oldTargetPoint[1] = ToParent(e1);
    }

    public virtual void TetherEndToWorldPoint(int end, Vector3 p)
    {
        if (end is 0 or 1) targetPoint[end] = p;
    }

    public void SwapTargetPoints() => (targetPoint[0], targetPoint[1]) = (targetPoint[1], targetPoint[0]);

    public virtual void SwapTargets() => SwapTargetPoints();

    /// <summary>
    /// Lays the object out between two world points at once, without margins, before its first
    /// frame if need be: a tether whose attachments are fixed where its ends lie when it starts
    /// must start lying where it is meant to hang.
    /// </summary>
    public void LayOutNow(Vector3 p0, Vector3 p1)
    {
        if (!measured) Measure();
        targetPoint[0] = p0;
        targetPoint[1] = p1;
        float m0 = targetMargin[0], m1 = targetMargin[1];
        targetMargin[0] = targetMargin[1] = 0f;
        oldTargetPoint[0] = oldTargetPoint[1] = new Vector3(float.NaN);
        Layout();
        targetMargin[0] = m0;
        targetMargin[1] = m1;
    }

    protected override void LateUpdate() => Layout();

    /// <summary>Fits the object between <see cref="targetPoint"/> when either moved since the last layout.</summary>
    protected void Layout()
    {
        var t = Own;
        bool changed = false;
        for (int i = 0; i < 2; i++)
        {
            var p = ToParent(targetPoint[i]);
            if (p == oldTargetPoint[i]) continue;
            oldTargetPoint[i] = p;
            changed = true;
        }
        if (!changed && laidMargin0 == targetMargin[0] && laidMargin1 == targetMargin[1]) return;
        laidMargin0 = targetMargin[0];
        laidMargin1 = targetMargin[1];
        var p0 = oldTargetPoint[0];
        var p1 = oldTargetPoint[1];
        var d = p1 - p0;
        float length = d.Length();
        float m0 = targetMargin[0] / scaleFactor, m1 = targetMargin[1] / scaleFactor;
        float z = (length - (m0 + m1)) / localSize.Z;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, z > 0f ? z : 0f);
        var position = (p0 + p1) * 0.5f;
        if (length > MinLookLength) t.LocalRotation = Quat.LookRotation(d);
        t.LocalPosition = position + Vector3.Transform(Vector3.UnitZ, t.LocalRotation) * ((m0 - m1) * 0.5f);
    }

    private Vector3 ToParent(Vector3 world) => Own.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
}
