using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.UI;

namespace Truckline.Game.Ads;

/// <summary>
/// The house rewarded video: a short promotion over a veil with a bar that fills over
/// <see cref="duration"/> seconds of real time. Watched to the end it reports the reward, and
/// its button turns from "Skip" to "Close"; closed before, it reports only the close. The
/// button, Escape and the pad's B close it at any time.
/// </summary>
public sealed class HouseRewardedView : Component
{
    public HouseAdCard? card;
    public Button? cardButton;
    public Button? closeButton;
    public Text? closeLabel;
    public Image? progress;
    public Text? remaining;

    public float duration = 6f;

    public const string Skip = "Skip";
    public const string Done = "Close";

    private Action? onRewarded, onClosed;
    private Action<HouseAd>? onFollow;
    private Action? close, follow;
    private SceneObject? focus;
    private float opened;
    private int shownSecond = -1;
    private bool navigation, rewarded;

    public bool IsOpen { get; private set; }

    public int closedFrame { get; private set; } = -1;

    /// <summary>How much of the promotion has played, 0 to 1.</summary>
    public float Played => IsOpen ? Math.Clamp((Time.unscaledTime - opened) / Math.Max(0.01f, duration), 0f, 1f) : 0f;

    protected override void Awake()
    {
        close = Close;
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

    public void Open(HouseAd ad, Action rewardEarned, Action closed, Action<HouseAd> followed)
    {
        if (IsOpen) return;
        onRewarded = rewardEarned;
        onClosed = closed;
        onFollow = followed;
        rewarded = false;
        card?.Show(ad);
        opened = Time.unscaledTime;
        shownSecond = -1;
        IsOpen = true;
        SceneObject.SetActive(true);
        if (closeLabel != null) closeLabel.Value = Skip;
        if (progress != null) progress.FillAmount = 0f;
        var events = EventSystem.Current;
        navigation = events.SendNavigationEvents;
        events.SendNavigationEvents = false;
        focus = events.SelectedObject;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        float played = Played;
        if (progress != null) progress.FillAmount = played;
        int second = (int)MathF.Ceiling(duration * (1f - played));
        if (second != shownSecond)
        {
            shownSecond = second;
            if (remaining != null) remaining.Value = second > 0 ? second.ToString() : "";
        }
        if (played >= 1f && !rewarded)
        {
            rewarded = true;
            if (closeLabel != null) closeLabel.Value = Done;
            onRewarded?.Invoke();
        }
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1)) Close();
    }

    private void Follow()
    {
        if (!IsOpen || card?.ad is not { } ad) return;
        var follower = onFollow;
        Close();
        follower?.Invoke(ad);
    }

    public void Close()
    {
        if (!IsOpen) return;
        Restore();
        SceneObject.SetActive(false);
        var closed = onClosed;
        onClosed = onRewarded = null;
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
