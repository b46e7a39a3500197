using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.UI;

namespace Truckline.Game.Ads;

/// <summary>
/// The house interstitial: a card over a veil that covers the whole screen. It stops nothing
/// that runs (the result card's stars and the music go on under it); it only takes the pointer and
/// the menu keys while it is up. Its close button comes after <see cref="closeDelay"/> seconds of
/// real time, and then a click on it, Escape or the pad's B close it; a click on the card follows
/// the ad at any time.
/// </summary>
public sealed class HouseInterstitialView : Component
{
    public HouseAdCard? card;
    public Button? cardButton;
    public Button? closeButton;
    public Text? countdown;

    /// <summary>The ring the seconds stand in; it goes when the close button comes. The text's object when unset.</summary>
    public SceneObject? countdownRoot;

    public float closeDelay = 3f;

    private Action? onClosed;
    private Action<HouseAd>? onFollow;
    private Action? close, follow;
    private SceneObject? focus;
    private float opened;
    private int shownSecond = -1;
    private bool navigation;

    public bool IsOpen { get; private set; }

    /// <summary>The frame it last closed on: the key that closed it must not also act on the screen under it.</summary>
    public int closedFrame { get; private set; } = -1;

    protected override void Awake()
    {
        close = () => { if (CanClose) Close(); };
        follow = Follow;
        closeButton?.OnClick.AddListener(close);
        cardButton?.OnClick.AddListener(follow);
    }

    protected override void OnDestroy()
    {
        if (close != null) closeButton?.OnClick.RemoveListener(close);
        if (follow != null) cardButton?.OnClick.RemoveListener(follow);
        if (IsOpen) Restore();
    }

    public bool CanClose => IsOpen && Time.unscaledTime - opened >= closeDelay;

    public void Open(HouseAd ad, Action closed, Action<HouseAd> followed)
    {
        if (IsOpen) return;
        onClosed = closed;
        onFollow = followed;
        card?.Show(ad);
        opened = Time.unscaledTime;
        shownSecond = -1;
        IsOpen = true;
        SceneObject.SetActive(true);
        closeButton?.SceneObject.SetActive(false);
        // The screen under it keeps its focus, but no key reaches it until the ad is gone.
        var events = EventSystem.Current;
        navigation = events.SendNavigationEvents;
        events.SendNavigationEvents = false;
        focus = events.SelectedObject;
        UpdateCountdown();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        UpdateCountdown();
        if (CanClose && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1))) Close();
    }

    private void UpdateCountdown()
    {
        float left = closeDelay - (Time.unscaledTime - opened);
        int second = left > 0f ? (int)MathF.Ceiling(left) : 0;
        if (second == shownSecond) return;
        shownSecond = second;
        if (countdown != null)
        {
            (countdownRoot ?? countdown.SceneObject).SetActive(second > 0);
            countdown.Value = second switch { 3 => "3", 2 => "2", 1 => "1", _ => second.ToString() };
        }
        if (second == 0) closeButton?.SceneObject.SetActive(true);
    }

    private void Follow()
    {
        if (!IsOpen || card?.ad is not { } ad) return;
        var follower = onFollow;
        Close();
        follower?.Invoke(ad);
    }

    /// <summary>Takes the ad down and tells the network; also when its time is not up (the network going away).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        Restore();
        SceneObject.SetActive(false);
        var closed = onClosed;
        onClosed = null;
        onFollow = null;
        closed?.Invoke();
    }

    private void Restore()
    {
        IsOpen = false;
        closedFrame = Time.frameCount;
        if (World.TryGetSystem<EventSystem>() is not { } events) return;
        events.SendNavigationEvents = navigation;
        // A click on the ad took the focus; the screen under it gets back what it had.
        if (focus != null && focus.IsAlive && focus.ActiveInHierarchy) events.SetSelected(focus);
        focus = null;
    }
}
