using System.Collections;
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Publisher;

namespace Truckline.Game.Controls;

/// <summary>
/// Sits on a menu button or toggle. The one marked <see cref="first"/> takes the focus a frame
/// after its screen is first shown, when a gamepad is connected, so a pad player has somewhere
/// to start. After its start it switches itself off: later showings leave the focus alone.
/// While on, it shows the hand over its object and lets a mouse click leave no focus behind.
/// </summary>
public sealed class MouseOverHandler : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public bool first;
    public bool firstDisable;
    public bool useHand;
    public Button? button;
    public Toggle? toggle;
    public NavigationMode navigation;

    protected override void OnEnable()
    {
        if (!first) return;
        if (!firstDisable && GamepadConnected())
        {
            TakeSelectables();
            // The handler switches itself off at its start, which would end a sequence it owned
            // before it ran; the button stays on with the screen, and leaving the screen ends it.
            Component owner = (Component?)button ?? toggle ?? (Component?)GetComponent<Selectable>() ?? this;
            if (owner.IsActiveAndEnabled) owner.StartCoroutine(FocusNextFrame());
        }
        firstDisable = false;
    }

    protected override void Start()
    {
        TakeSelectables();
        // The focus navigation of the button is kept: switched off, the keyboard and pad could
        // never reach the button nor leave it, and keyboard players would be stuck.
        navigation = button?.Navigation ?? toggle?.Navigation ?? navigation;
        Enabled = false;
        useHand = false;
    }

    private IEnumerator FocusNextFrame()
    {
        yield return null;
        var events = World.GetSystem<EventSystem>();
        events.SetSelected(null);
        events.SetSelected(SceneObject);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!useHand) return;
        var hand = Ketra_Controller.cursorHand;
        if (hand != null) World.GetSystem<Cursor>().Set(hand, new Vector2(hand.Width / 2f, 0f));
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (useHand) World.GetSystem<Cursor>().Set(null, Vector2.Zero);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!GamepadConnected()) World.GetSystem<EventSystem>().SetSelected(null);
    }

    private void TakeSelectables()
    {
        button ??= GetComponent<Button>();
        toggle ??= GetComponent<Toggle>();
    }

    /// <summary>
    /// At least one pad reports a name. The engine lists every pad slot, with an empty name
    /// for a slot that has nothing plugged in, so the length of the list says nothing.
    /// </summary>
    private static bool GamepadConnected()
    {
        var names = Engine.Input.Input.GetJoystickNames();
        for (int i = 0; i < names.Length; i++)
            if (!string.IsNullOrEmpty(names[i])) return true;
        return false;
    }
}
