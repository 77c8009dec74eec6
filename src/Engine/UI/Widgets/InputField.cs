namespace Engine;

/// <summary>
/// A one-line text entry. Selecting it (a press on it) focuses it; while focused, typed text goes in
/// at the caret (up to <see cref="CharacterLimit"/>, 0: no limit), backspace and delete remove, left
/// and right move the caret, return ends the edit. The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    private string _text = "";

    /// <summary>The text component that shows the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public int CharacterLimit { get; set; }

    public int CaretPosition { get; set; }

    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();
    /// <summary>Return pressed while focused: the text is handed in (after <see cref="OnEndEdit"/>).</summary>
    public UIEvent<string> OnSubmitted { get; } = new();

    public string Value
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        CaretPosition = _text.Length;
        Select();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable() && !IsFocused) { IsFocused = true; CaretPosition = _text.Length; }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSubmit(BaseEventData eventData) { }

    /// <summary>Takes this frame's keys and typed text while focused.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        CaretPosition = Math.Clamp(CaretPosition, 0, _text.Length);
        string text = _text;
        if (Input.GetKeyDown(KeyCode.Backspace) && CaretPosition > 0)
        {
            int remove = CaretPosition >= 2 && char.IsLowSurrogate(text[CaretPosition - 1]) && char.IsHighSurrogate(text[CaretPosition - 2]) ? 2 : 1;
            text = text.Remove(CaretPosition - remove, remove);
            CaretPosition -= remove;
        }
        if (Input.GetKeyDown(KeyCode.Delete) && CaretPosition < text.Length) text = text.Remove(CaretPosition, 1);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition = Math.Max(0, CaretPosition - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) CaretPosition = Math.Min(text.Length, CaretPosition + 1);
        foreach (char c in Input.InputString)
        {
            if (c == '\b') { if (CaretPosition > 0) { text = text.Remove(CaretPosition - 1, 1); CaretPosition--; } continue; }
            if (c is '\n' or '\r') continue;
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            text = text.Insert(CaretPosition, c.ToString());
            CaretPosition++;
        }
        if (text != _text) SetText(text, notify: true);
        if (Input.GetKeyDown(KeyCode.Return))
        {
            DeactivateInputField();
            OnSubmitted.Invoke(_text);
            eventData.Use();
        }
        eventData.Use();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Show(); return; }
        _text = value;
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Show()
    {
        if (TextComponent is { } t && t) t.Value = _text;
        if (Placeholder is { } p && p) p.Enabled = _text.Length == 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }
}
