/*
 * Holds an on/off state that clicks, submits and code change through Set, which does nothing when
 * the value is unchanged. Set stores the state, has the group turn the others off, updates the
 * check graphic and then notifies. Joining a group while on also turns its other toggles off.
 */
namespace Truckline.Engine.UI;

/// <summary>An on/off switch; its check graphic shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private Graphic? checkGraphic;
    private ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>The mark that shows while the toggle is on.</summary>
    public Graphic? CheckGraphic
    {
        get => checkGraphic;
        set { checkGraphic = value; ShowCheck(); }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnOthersOff(this);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Flip();
    }

    private void Flip()
    {
        if (!IsInteractable()) return;
        // The toggle that is on stays on here, though setting IsOn to false from code still works.
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        // The others go off through IsOn, so their listeners run before this toggle's, even when
        // this change itself is silent.
        if (isOn) group?.TurnOthersOff(this);
        ShowCheck();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowCheck()
    {
        if (checkGraphic != null && !checkGraphic.IsDestroyed) checkGraphic.Enabled = isOn;
    }

    protected internal override void OnDestroy() => group?.Remove(this);
}
