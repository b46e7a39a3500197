using System.Runtime.CompilerServices;

namespace Truckline.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree: alpha multiplies into every graphic below, and switching off
/// Interactable or BlocksRaycasts takes the subtree out of pointer hits (so clicks fall through
/// to what lies beneath) and makes its selectables non-interactable. Nested groups multiply,
/// unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts the multiplication afresh at this group instead of taking the parents' values.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of every enabled group's alpha from this object up.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = Find(t.SceneObject);
            if (g == null) continue;
            a *= g.alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on this object or above has Interactable off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = Find(t.SceneObject);
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal static CanvasGroup? Find(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed) return g;
        return null;
    }
}
