namespace Truckline.Engine.UI;

/// <summary>
/// Something a canvas draws inside its object's rectangle. <see cref="Color"/> is what the
/// game sets; <see cref="Tint"/> is the look a selectable lays over it (hover, press, disabled),
/// so the two never fight. Graphics with <see cref="RaycastTarget"/> are what pointers hit.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer hits; off lets them pass to whatever is below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The multiplier a selectable's colour transition currently applies.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The object's RectTransform; one is added when the object has none yet.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform == null || rectTransform.IsDestroyed)
                rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    protected internal override void Awake() => _ = RectTransform;
}
