namespace Engine;

/// <summary>The look of a selectable in each of its states.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tint of each state.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// The base of interactive widgets: interactable (and the groups above allow it), one of five states
/// from the pointer and the selection, and a transition (by default its target graphic's tint) that
/// subclasses may replace.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _selected;

    public bool Interactable { get => _interactable; set { _interactable = value; if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) es.SetSelectedGameObject(null); Refresh(); } }

    /// <summary>The graphic the default transition tints (the object's own graphic when not set).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SelectionState CurrentSelectionState { get; private set; }

    /// <summary>True when interactable and no canvas group above turns interaction off.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.InteractableAt(Transform);

    /// <summary>Makes this the event system's selection.</summary>
    public void Select()
    {
        if (EventSystem.Current is { } es) es.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        if (EventSystem.Current is { } es) es.SetSelectedGameObject(SceneObject, eventData);
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData) { _pointerDown = false; Refresh(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; Refresh(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; Refresh(); }
    public virtual void OnSelect(BaseEventData eventData) { _selected = true; Refresh(); }
    public virtual void OnDeselect(BaseEventData eventData) { _selected = false; Refresh(); }
    public virtual void OnMove(AxisEventData eventData) { }

    /// <summary>
    /// Shows a state; by default tints the target graphic: its colour when first tinted, multiplied by
    /// the state's colour.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var graphic = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (graphic is null || !graphic) return;
        if (!ReferenceEquals(graphic, _tinted)) { _tinted = graphic; _baseColor = graphic.Color; }
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        graphic.Color = new Color(_baseColor.R * tint.R, _baseColor.G * tint.G, _baseColor.B * tint.B, _baseColor.A * tint.A);
    }

    private Graphic? _tinted;
    private Color _baseColor = Color.White;

    protected void Refresh()
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : _pointerDown && _pointerInside ? SelectionState.Pressed
            : _pointerDown ? SelectionState.Selected
            : _pointerInside ? SelectionState.Highlighted
            : _selected ? SelectionState.Selected : SelectionState.Normal;
        if (state == CurrentSelectionState && Time.FrameCount > 0) return;
        CurrentSelectionState = state;
        DoStateTransition(state, false);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        CurrentSelectionState = SelectionState.Normal;
    }
}

/// <summary>A button: a click (or submit) on it calls <see cref="OnClick"/>'s listeners while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, at most one is on (exactly one unless the group allows none).</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            _group?.RegisterToggle(this);
            if (_isOn) _group?.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (IsInteractable()) IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this)) return;
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this);
        if (Graphic is { } check && check) check.Color = check.Color with { A = value ? 1f : 0f };
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the last toggle on may be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle)
    {
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, toggle) && t.IsOn) { AllowOffWhile(() => t.IsOn = false); }
    }

    internal bool IsOnlyOn(Toggle toggle) => _toggles.All(t => ReferenceEquals(t, toggle) || !t.IsOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff() => AllowOffWhile(() => { foreach (var t in _toggles.ToArray()) t.IsOn = false; });

    private void AllowOffWhile(Action action)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try { action(); }
        finally { AllowSwitchOff = allow; }
    }
}
