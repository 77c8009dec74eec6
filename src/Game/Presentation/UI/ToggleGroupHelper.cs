using Engine;

/// <summary>
/// Keeps a set of toggles to exactly one on (the one on can not be clicked off) or, with
/// <see cref="AllowSwitchOff"/>, to at most one on. Placed in object templates.
/// </summary>
public sealed class ToggleGroupHelper : Behaviour
{
    public bool AllowSwitchOff;
    public Toggle[] toggles = [];
    /// <summary>Index of the toggle that starts on (exactly-one mode).</summary>
    public int initToggle;
    public Toggle? curtoggle;

    protected override void Start()
    {
        foreach (var t in toggles)
        {
            if (t is null || !t) continue;
            t.IsOn = false;
            var toggle = t;
            t.OnValueChanged.AddListener(on => Changed(toggle, on));
        }
        if (AllowSwitchOff) return;
        if (initToggle < 0 || initToggle >= toggles.Length || toggles[initToggle] is not { } first || !first)
        {
            Log.Error($"ToggleGroupHelper on '{Name}': initToggle {initToggle} names none of its {toggles.Length} toggles; none is on.");
            return;
        }
        first.IsOn = true;
    }

    private void Changed(Toggle t, bool on)
    {
        if (!AllowSwitchOff)
        {
            if (!on) return;
            if (curtoggle is { } previous && previous && !ReferenceEquals(previous, t))
            {
                previous.Interactable = true;
                previous.IsOn = false;
            }
            t.Interactable = false;
            curtoggle = t;
            return;
        }
        if (curtoggle is null || !curtoggle) { curtoggle = t; return; }
        if (!on) { curtoggle = null; return; }
        if (ReferenceEquals(curtoggle, t)) return;
        curtoggle.IsOn = false; // its own change clears the current toggle
        curtoggle = t;
    }
}
