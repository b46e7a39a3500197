using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;

namespace Truckline.Game.Ui;

/// <summary>
/// The pause and result screens: the card drops in from a little above with an elastic bounce
/// while a dark veil fades in, and slides down out of view when left. The motion is driven
/// here on real time rather than by tweens: the pause screen appears just after every tween
/// was paused, and the result screens must move while the game is out of focus.
/// </summary>
public abstract class OverlayScreen : Component
{
    public Image? background;
    public RectTransform? holder;

    /// <summary>The button Enter presses when the card comes up: Resume, Next, Retry.</summary>
    public Selectable? defaultButton;

    /// <summary>The button the back key (Esc, the pad's B) presses on this card: Resume, or the way to the garage.</summary>
    public Button? backButton;

    public static readonly Vector2 DropFrom = new(0f, 60f);
    public static readonly Vector2 LeaveTo = new(0f, -600f);
    public const float FadeInTime = 0.3f;
    public const float DropTime = 0.8f;
    public const float LeaveTime = 0.5f;

    private enum Phase { Idle, In, Out }

    private Phase phase;
    private bool focusPending;
    private float clock;
    private float veilAlpha = -1f;
    private float veilFrom;
    private Vector2 leaveFrom;

    /// <summary>Seconds of real time since the screen last dropped in.</summary>
    public float shownFor => phase == Phase.In ? clock : 0f;

    /// <summary>How far the veil has faded in, 0 to 1, whatever its designed opacity.</summary>
    public float backgroundFade => background == null || veilAlpha <= 0f ? 0f : background.Color.A / veilAlpha;

    protected override void OnEnable()
    {
        if (background != null)
        {
            if (veilAlpha < 0f) veilAlpha = background.Color.A;
            SetVeil(0f);
        }
        if (holder != null) holder.AnchoredPosition = DropFrom;
        phase = Phase.In;
        clock = 0f;
        focusPending = defaultButton != null;
        DroppedIn();
    }

    /// <summary>Presses <see cref="backButton"/> for the back key, unless the card is leaving.</summary>
    public bool Back() => IsActiveAndEnabled && phase != Phase.Out && SlidingScreen.PressBack(backButton);

    /// <summary>What a screen does once its drop-in has started.</summary>
    protected virtual void DroppedIn() { }

    /// <summary>Called every frame with the real time since the drop-in started.</summary>
    protected virtual void Tick(float sinceShown) { }

    public void OnDeactivateAnim()
    {
        SlidingScreen.ReleaseFocus(SceneObject);
        Tweens.Cancel(SceneObject);
        if (holder != null) Tweens.Cancel(holder.SceneObject);
        phase = Phase.Out;
        clock = 0f;
        veilFrom = backgroundFade;
        leaveFrom = holder?.AnchoredPosition ?? Vector2.Zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (focusPending)
        {
            // Taken on the first frame, once every button under the card is awake.
            focusPending = false;
            if (defaultButton != null && defaultButton.IsInteractable()) defaultButton.Select();
        }
        if (phase == Phase.Idle) return;
        clock += Time.unscaledDeltaTime;
        if (phase == Phase.In)
        {
            SetVeil(MathF.Min(clock / FadeInTime, 1f));
            if (holder != null)
            {
                float k = Easing.Evaluate(Ease.OutElastic, MathF.Min(clock / DropTime, 1f));
                holder.AnchoredPosition = new Vector2(DropFrom.X, DropFrom.Y * (1f - k));
            }
            Tick(clock);
            return;
        }
        float t = MathF.Min(clock / LeaveTime, 1f);
        SetVeil(veilFrom * (1f - t));
        if (holder != null) holder.AnchoredPosition = Vector2.Lerp(leaveFrom, LeaveTo, Easing.Evaluate(Ease.InCubic, t));
        if (t >= 1f)
        {
            phase = Phase.Idle;
            SceneObject.SetActive(false);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetVeil(float fade)
    {
        if (background == null || veilAlpha < 0f) return;
        var c = background.Color;
        background.Color = new Color(c.R, c.G, c.B, veilAlpha * fade);
    }
}
