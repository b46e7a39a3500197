using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;

namespace Truckline.Game.Ui;

/// <summary>
/// The way a menu screen comes and goes: its <see cref="holder"/> slides between an off-screen
/// position and rest at (0, 0) while its <see cref="buttonGroup"/> fades. Each screen names its
/// own positions and times; the flag the game controller sends picks one of two variants.
/// </summary>
public abstract class SlidingScreen : Component
{
    public RectTransform? holder;
    public CanvasGroup? buttonGroup;
    public bool enable;

    /// <summary>The button the back key (Esc, the pad's B) presses on this screen, or none.</summary>
    public Button? backButton;

    public const float SlideInTime = 0.5f;
    public const float FadeInTime = 0.2f;
    public const float DeactivateDelay = 0.5f;

    /// <summary>Where the panel comes from, or null when it starts where it is.</summary>
    protected abstract Vector2? StartPosition(bool flag);

    protected abstract Vector2 EndPosition(bool flag);

    protected virtual float SlideOutTime(bool flag) => 0.5f;

    protected virtual float FadeOutTime => 0.2f;

    /// <summary>Screens shown over the garage run on real time, the title and its neighbours on game time.</summary>
    protected virtual bool Unscaled => false;

    protected override void OnEnable() => enable = true;

    protected void SlideIn(bool flag)
    {
        if (enable)
        {
            enable = false;
            if (buttonGroup != null) buttonGroup.Alpha = 0f;
            if (holder != null && StartPosition(flag) is Vector2 start) holder.AnchoredPosition = start;
        }
        Prepare(flag);
        Presses().Interactable = true;
        CancelTweens();
        MoveHolder(Vector2.Zero, SlideInTime, Ease.OutCubic);
        FadeButtons(1f, FadeInTime);
        // Keyboard and gamepad players start from the screen's natural choice, so Enter alone acts.
        Focus(DefaultFocus());
    }

    /// <summary>
    /// The child to switch off after a step to <paramref name="visible"/> (1-based) among
    /// <paramref name="count"/> pages: the one before it after a forward step, the one after it
    /// after a backward step, wrapping at the ends.
    /// </summary>
    protected static int LeftBehind(int visible, int count, bool forward) =>
        forward ? (visible - 1 < 1 ? count - 1 : visible - 2) : (visible + 1 > count ? 0 : visible);

    /// <summary>
    /// Presses <see cref="backButton"/> for the back key, unless the screen is on its way out;
    /// false when the screen has no back of its own.
    /// </summary>
    public bool Back() => IsActiveAndEnabled && GetComponent<CanvasGroup>() is not { Interactable: false } && PressBack(backButton);

    /// <summary>
    /// Presses <paramref name="button"/> as Enter on it would: the same click listeners run, so
    /// the click sound and the dispatch are those of a mouse click. False when it cannot be pressed.
    /// </summary>
    public static bool PressBack(Button? button)
    {
        if (button == null || button.IsDestroyed || !button.IsInteractable()) return false;
        button.OnSubmit(new BaseEventData(EventSystem.Current));
        return true;
    }

    // The keys a screen that browses with the arrows reads: arrows, the pad's d-pad, and its shoulders for left and right.
    protected static bool BrowseLeft() => Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.JoystickButton12) || Input.GetKeyDown(KeyCode.JoystickButton4);
    protected static bool BrowseRight() => Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.JoystickButton13) || Input.GetKeyDown(KeyCode.JoystickButton5);
    protected static bool BrowseUp() => Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.JoystickButton10);
    protected static bool BrowseDown() => Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.JoystickButton11);

    /// <summary>The group over the whole screen that lets its presses through or holds them back.</summary>
    private CanvasGroup Presses() => GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>What a screen sets up after the panel is placed and before it slides in.</summary>
    protected virtual void Prepare(bool flag) { }

    /// <summary>The button Enter presses when the screen has just come in; the first button by default.</summary>
    protected virtual Selectable? DefaultFocus() => buttonGroup?.SceneObject.GetComponentInChildren<Button>();

    /// <summary>
    /// Takes the focus off a screen that is leaving, so that Enter pressed while it slides away,
    /// or later in a race, does not press one of its buttons.
    /// </summary>
    public static void ReleaseFocus(SceneObject screen)
    {
        var events = EventSystem.Current;
        var focused = events.SelectedObject;
        if (focused == null) return;
        for (var t = focused.Transform; t != null; t = t.Parent)
            if (t.SceneObject == screen)
            {
                events.SetSelected(null);
                return;
            }
    }

    /// <summary>Gives the focus to <paramref name="target"/> when it can take it.</summary>
    protected static void Focus(Selectable? target)
    {
        if (target != null && target.IsActiveAndEnabled && target.IsInteractable()) target.Select();
    }

    protected void SlideOut(bool flag)
    {
        ReleaseFocus(SceneObject);
        // A screen on its way out takes no more presses, and the arrows cannot walk a focus onto it.
        Presses().Interactable = false;
        CancelTweens();
        MoveHolder(EndPosition(flag), SlideOutTime(flag), Ease.InCubic);
        FadeButtons(0f, FadeOutTime);
        // Not owned by the screen: a slide-in that follows cancels the screen's tweens, and this
        // deactivation is meant to happen all the same.
        var self = SceneObject;
        var call = Tweens.DelayedCall(null, DeactivateDelay, () => { if (self.IsAlive) self.SetActive(false); });
        if (Unscaled) call.SetIgnoreTimeScale();
    }

    private void CancelTweens()
    {
        Tweens.Cancel(SceneObject);
        if (holder != null) Tweens.Cancel(holder.SceneObject);
        if (buttonGroup != null) Tweens.Cancel(buttonGroup.SceneObject);
    }

    private void MoveHolder(Vector2 to, float duration, Ease ease)
    {
        if (holder == null) return;
        var rt = holder;
        var from = rt.AnchoredPosition;
        var t = Tweens.Value(rt.SceneObject, 0f, 1f, duration, k => rt.AnchoredPosition = Vector2.Lerp(from, to, k)).SetEase(ease);
        if (Unscaled) t.SetIgnoreTimeScale();
    }

    private void FadeButtons(float to, float duration)
    {
        if (buttonGroup == null) return;
        var g = buttonGroup;
        var t = Tweens.Value(g.SceneObject, g.Alpha, to, duration, a => g.Alpha = a);
        if (Unscaled) t.SetIgnoreTimeScale();
    }
}
