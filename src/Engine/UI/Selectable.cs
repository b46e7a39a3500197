using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine.Input;

namespace Truckline.Engine.UI;

/// <summary>
/// Base of everything the player can point at or move the focus to. It tracks hover, press and
/// selection, tints its <see cref="TargetGraphic"/> to match, and takes part in keyboard and
/// pad navigation. A selectable is interactable when its own flag is on and no CanvasGroup
/// above it switched interaction off.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private Graphic? targetGraphic;
    private RectTransform? rectTransform;
    private Color fadeFrom = Color.White, fadeTo = Color.White, tint = Color.White;
    private float fadeElapsed, fadeLength;
    private bool tintStarted;
    private float pressFlash;

    public bool Interactable { get; set; } = true;
    public TransitionMode Transition { get; set; } = TransitionMode.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }

    /// <summary>The graphic the state colours tint; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic == null || targetGraphic.IsDestroyed) targetGraphic = GetComponent<Graphic>();
            return targetGraphic;
        }
        set
        {
            if (targetGraphic != null && targetGraphic != value) targetGraphic.Tint = Color.White;
            targetGraphic = value;
            tintStarted = false;
        }
    }

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform == null || rectTransform.IsDestroyed)
                rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    public bool IsHovered { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool IsSelected => World.TryGetSystem<EventSystem>()?.SelectedObject == SceneObject;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pressFlash > 0f || (IsPointerDown && IsHovered)) return SelectionState.Pressed;
            if (IsHovered) return SelectionState.Highlighted;
            if (IsSelected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Gives this selectable the focus.</summary>
    public void Select() => World.GetSystem<EventSystem>().SetSelected(SceneObject);

    /// <summary>The selectable the focus moves to in a direction, or null when there is none.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        if (Navigation == NavigationMode.Explicit)
        {
            var s = direction switch
            {
                MoveDirection.Up => SelectOnUp,
                MoveDirection.Down => SelectOnDown,
                MoveDirection.Left => SelectOnLeft,
                MoveDirection.Right => SelectOnRight,
                _ => null,
            };
            return s != null && s.IsInteractable() ? s : null;
        }
        if (Navigation == NavigationMode.None) return null;
        return World.GetSystem<EventSystem>().FindNearest(ScreenCenter, direction, this);
    }

    /// <summary>Centre of the rectangle in window pixels.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var rt = RectTransform;
            return Vector2.Transform(rt.Size * 0.5f, rt.RectToScreenMatrix);
        }
    }

    /// <summary>A direction was pressed while selected; true when the selectable used it (a slider's left and right).</summary>
    protected internal virtual bool OnMove(MoveDirection direction) => false;

    /// <summary>
    /// Called every frame while selected, before navigation and submit; true keeps both from
    /// happening this frame (a text field that is being typed into).
    /// </summary>
    protected internal virtual bool HandleFocusedInput(InputState input) => false;

    /// <summary>Shows the pressed look briefly, as a keyboard or pad submit has no press to hold.</summary>
    protected void FlashPressed() => pressFlash = MathF.Max(Colors.FadeDuration, 0.1f);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) IsPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    public virtual void OnSelect(BaseEventData eventData) { }

    public virtual void OnDeselect(BaseEventData eventData) { }

    protected internal override void OnEnable()
    {
        World.GetSystem<EventSystem>().AddSelectable(this);
        tintStarted = false;
    }

    protected internal override void OnDisable()
    {
        World.TryGetSystem<EventSystem>()?.RemoveSelectable(this);
        IsHovered = false;
        IsPointerDown = false;
        pressFlash = 0f;
        var g = TargetGraphic;
        if (g != null && Transition == TransitionMode.ColorTint) g.Tint = Colors.NormalColor * Colors.ColorMultiplier;
        tintStarted = false;
    }

    /// <summary>Moves the target graphic's tint toward the colour of the current state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void TickTransition(float unscaledDelta)
    {
        if (pressFlash > 0f) pressFlash -= unscaledDelta;
        var g = TargetGraphic;
        if (g == null) return;
        if (Transition != TransitionMode.ColorTint) { g.Tint = Color.White; return; }
        var c = Colors;
        var target = c.For(CurrentState) * c.ColorMultiplier;
        if (!tintStarted || c.FadeDuration <= 0f)
        {
            tintStarted = true;
            tint = fadeFrom = fadeTo = target;
            fadeElapsed = fadeLength = 0f;
        }
        else if (target != fadeTo)
        {
            fadeFrom = tint;
            fadeTo = target;
            fadeElapsed = 0f;
            fadeLength = c.FadeDuration;
        }
        if (fadeElapsed < fadeLength)
        {
            fadeElapsed = MathF.Min(fadeLength, fadeElapsed + unscaledDelta);
            tint = Color.Lerp(fadeFrom, fadeTo, fadeElapsed / fadeLength);
        }
        else tint = fadeTo;
        g.Tint = tint;
    }
}
