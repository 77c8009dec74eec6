using Engine;

/// <summary>A button that recolours its outline and label when it is disabled and back when it is normal.</summary>
public sealed class ButtonOutLineTool : Button
{
    public BetterOutline? outline;
    public Color32 disableColor, defaultColor;
    public Text? buttonText;
    public Color32 textDisableColor, textDefaultcolor;

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (state == SelectionState.Disabled) Paint(disableColor, textDisableColor);
        else if (state == SelectionState.Normal) Paint(defaultColor, textDefaultcolor);
    }

    private void Paint(Color32 line, Color32 label)
    {
        if (outline is not null && outline) outline.EffectColor = line.ToColor();
        if (buttonText is not null && buttonText) buttonText.Color = label.ToColor();
    }
}
