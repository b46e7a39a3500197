using Truckline.Engine.Input;

namespace Truckline.Engine.UI;

/// <summary>
/// A one-line text entry. A click or a submit starts editing; typed characters go in at the
/// caret, Backspace and Delete remove, Left, Right, Home and End move the caret, and Enter (or
/// keypad Enter) ends the edit with <see cref="OnEndEdit"/>. Escape ends it too, restoring the
/// text it started with; losing the focus ends it keeping the text. While editing, the arrows
/// and Enter belong to the field rather than to navigation.
/// </summary>
public class TextField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private string text = "";
    private string textAtStart = "";
    private Text? textComponent;
    private Graphic? placeholder;
    private int caret;
    private float blinkStart;
    private KeyCode repeatKey;
    private float repeatTimer;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows the text and the caret.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent != null) textComponent.CaretOwner = null;
            textComponent = value;
            if (textComponent != null) textComponent.CaretOwner = this;
            Refresh();
        }
    }

    /// <summary>Shows while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; Refresh(); }
    }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>Seconds for one on-off cycle of the caret.</summary>
    public float CaretBlinkRate { get; set; } = 1f;

    public bool IsFocused { get; private set; }

    public int CaretIndex
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, text.Length); blinkStart = World.Clock.UnscaledTime; }
    }

    /// <summary>Whether the caret shows at this moment of its blink.</summary>
    public bool IsCaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0f) return true;
            float phase = (World.Clock.UnscaledTime - blinkStart) % CaretBlinkRate;
            return phase < CaretBlinkRate * 0.5f;
        }
    }

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        if (!IsSelected) Select();
        IsFocused = true;
        textAtStart = text;
        CaretIndex = text.Length;
        repeatKey = KeyCode.None;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public override void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override bool HandleFocusedInput(InputState input)
    {
        if (!IsFocused) return false;
        if (!IsInteractable()) { DeactivateInputField(); return false; }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            DeactivateInputField();
            return true;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            SetText(textAtStart, true);
            DeactivateInputField();
            return true;
        }
        for (int i = 0; i < input.TypedText.Count; i++) Insert(input.TypedText[i]);
        EditKey(input, KeyCode.Backspace);
        EditKey(input, KeyCode.Delete);
        EditKey(input, KeyCode.LeftArrow);
        EditKey(input, KeyCode.RightArrow);
        if (input.GetKeyDown(KeyCode.Home)) CaretIndex = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretIndex = text.Length;
        if (repeatKey != KeyCode.None && !input.GetKey(repeatKey)) repeatKey = KeyCode.None;
        return true;
    }

    /// <summary>Acts on a key when pressed, then repeats it while held, as typing does.</summary>
    private void EditKey(InputState input, KeyCode key)
    {
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatTimer = RepeatDelay;
            Apply(key);
            return;
        }
        if (repeatKey != key || !input.GetKey(key)) return;
        repeatTimer -= World.Clock.UnscaledDeltaTime;
        while (repeatTimer <= 0f)
        {
            repeatTimer += RepeatInterval;
            Apply(key);
        }
    }

    private void Apply(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace when caret > 0:
                int at = caret - 1;
                SetText(text.Remove(at, 1), true);
                CaretIndex = at;
                break;
            case KeyCode.Delete when caret < text.Length:
                int keep = caret;
                SetText(text.Remove(caret, 1), true);
                CaretIndex = keep;
                break;
            case KeyCode.LeftArrow:
                CaretIndex = caret - 1;
                break;
            case KeyCode.RightArrow:
                CaretIndex = caret + 1;
                break;
        }
    }

    private void Insert(char c)
    {
        if (char.IsControl(c)) return;
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        int at = caret;
        SetText(text.Insert(at, c.ToString()), true);
        CaretIndex = at + 1;
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        // A caret at the end stays at the end, so text set by code reads as typed.
        bool atEnd = caret >= text.Length;
        text = value;
        caret = atEnd ? text.Length : Math.Clamp(caret, 0, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.Value = text;
        if (placeholder != null) placeholder.Enabled = text.Length == 0;
    }
}
