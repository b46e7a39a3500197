using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ui;

/// <summary>
/// Makes a button feel physical: it swells a little under the pointer or the focus and dips
/// when pressed. Real time, so it also works on the pause screen.
/// </summary>
public sealed class ButtonPop : Component
{
    public float hoverScale = 1.04f;
    public float pressScale = 0.94f;
    public float speed = 1.4f;

    /// <summary>An outline shown while the button has the keyboard or pad focus.</summary>
    public SceneObject? focusRing;

    private Selectable? button;
    private float scale = 1f;

    protected override void Awake() => button = GetComponent<Selectable>();

    protected override void OnDisable()
    {
        focusRing?.SetActive(false);
        scale = 1f;
        Transform.LocalScale = Vector3.One;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (button == null) return;
        if (focusRing != null)
        {
            bool ring = button.IsSelected && button.IsInteractable();
            if (focusRing.ActiveSelf != ring) focusRing.SetActive(ring);
        }
        float target = 1f;
        if (button.IsInteractable())
        {
            if (button.IsPointerDown && button.IsHovered) target = pressScale;
            else if (button.IsHovered || button.IsSelected) target = hoverScale;
        }
        if (scale == target) return;
        float step = speed * Time.unscaledDeltaTime;
        scale = scale < target ? MathF.Min(scale + step, target) : MathF.Max(scale - step, target);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
