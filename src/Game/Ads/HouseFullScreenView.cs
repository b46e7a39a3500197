using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.UI;

namespace Truckline.Game.Ads;

/// <summary>
/// What the house interstitial and the rewarded promotion share: a card over a veil that covers
/// the screen, follows its ad on a click, takes the menu keys while it is up, and gives the screen
/// under it back its focus when it goes.
/// </summary>
public abstract class HouseFullScreenView : Component
{
    public HouseAdCard? card;
    public Button? cardButton;
    public Button? closeButton;

    private Action? onClosed;
    private Action<HouseAd>? onFollow;
    private Action? close, follow;
    private SceneObject? focus;
    private bool navigation;

    /// <summary>Real time at which the ad came up.</summary>
    protected float opened;

    public bool IsOpen { get; private set; }

    /// <summary>The frame it last closed on: the key that closed it must not also act on the screen under it.</summary>
    public int closedFrame { get; private set; } = -1;

    /// <summary>Whether the player may close it now (its button, Escape, the pad's B).</summary>
    protected virtual bool CloseAllowed => true;

    /// <summary>Escape or the pad's B this frame, while closing is allowed.</summary>
    protected bool CloseKeyPressed =>
        CloseAllowed && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1));

    protected override void Awake()
    {
        close = () => { if (CloseAllowed) Close(); };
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

    /// <summary>Shows <paramref name="ad"/>; false when one is up already.</summary>
    protected bool Show(HouseAd ad, Action closed, Action<HouseAd> followed)
    {
        if (IsOpen) return false;
        onClosed = closed;
        onFollow = followed;
        card?.Show(ad);
        opened = Time.unscaledTime;
        IsOpen = true;
        SceneObject.SetActive(true);
        // The screen under it keeps its focus, but no key reaches it until the ad is gone.
        var events = EventSystem.Current;
        navigation = events.SendNavigationEvents;
        events.SendNavigationEvents = false;
        focus = events.SelectedObject;
        return true;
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
        Forget();
        closed?.Invoke();
    }

    /// <summary>Drops what a subclass keeps for the showing that just ended.</summary>
    protected virtual void Forget() { }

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
