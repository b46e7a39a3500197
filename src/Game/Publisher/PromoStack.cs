using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>
/// Stacks its children downwards from its top edge, counting only those that show something, so
/// a promotion that has not arrived leaves no gap and the next one moves up into its place. A
/// child that is itself a stack counts as tall as what it shows. Each child keeps its own
/// horizontal anchoring; only its height in the stack is set. The outermost stack lays out the
/// whole tree after every frame's changes, and moves nothing when nothing changed.
/// </summary>
public sealed class PromoStack : Component
{
    public float gap = 12f;

    private bool nested;

    protected override void Start() => nested = Transform.Parent?.SceneObject.GetComponentInParent<PromoStack>() != null;

    protected override void LateUpdate()
    {
        if (!nested) Layout();
    }

    /// <summary>Places the children and returns the height they take; 0 when none shows anything.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Layout()
    {
        float y = 0f;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null || !child.ActiveSelf) continue;
            float height = child.GetComponent<PromoStack>() is { } inner ? inner.Layout() : Shows(child) ? rt.SizeDelta.Y : 0f;
            if (height <= 0f) continue;
            var at = new Vector2(rt.AnchoredPosition.X, -y);
            if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
            y += height + gap;
        }
        float total = y > 0f ? y - gap : 0f;
        if (GetComponent<RectTransform>() is { } own && own.SizeDelta.Y != total) own.SizeDelta = new Vector2(own.SizeDelta.X, total);
        return total;
    }

    /// <summary>Whether anything under <paramref name="o"/> is drawn: an active graphic with a picture or a text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Shows(SceneObject o)
    {
        if (!o.ActiveSelf) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image { Enabled: true, Texture: not null } || comps[i] is Text { Enabled: true } text && text.Value.Length > 0) return true;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (Shows(o.Transform.GetChild(i).SceneObject)) return true;
        return false;
    }
}
