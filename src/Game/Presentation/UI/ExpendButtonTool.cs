/*
 * Extends the button's state change: the base transition runs first, then the matching case
 * applies this button's own colours and sprite, and a state without a case leaves both as the
 * previous one set them.
 */
using Engine;

/// <summary>A button that recolours its outline and label and swaps its icon's sprite for the normal, pressed and disabled states.</summary>
public sealed class ExpendButtonTool : Button
{
    public BetterOutline? outline;
    public Color32 defaultColor, disableColor;
    public Text? buttonText;
    public Color32 textDefaultcolor, textDisableColor;
    public Image? iconImage;
    public Sprite? defaultSprite, pressedSprite, disableSprite;

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        switch (state)
        {
            case SelectionState.Disabled:
                Paint(disableColor, textDisableColor);
                Icon(disableSprite);
                break;
            // Pressing swaps only the icon; the outline and label keep the colours of the state
            // before.
            case SelectionState.Pressed:
                Icon(pressedSprite);
                break;
            case SelectionState.Normal:
                Paint(defaultColor, textDefaultcolor);
                Icon(defaultSprite);
                break;
        }
    }

    private void Paint(Color32 line, Color32 label)
    {
        if (outline is not null && outline) outline.EffectColor = line.ToColor();
        if (buttonText is not null && buttonText) buttonText.Color = label.ToColor();
    }

    /// <summary>
    /// Assigns the sprite even when it is null, so a state whose sprite is unset clears the icon's
    /// sprite instead of keeping the last one.
    /// </summary>
    private void Icon(Sprite? sprite)
    {
        if (iconImage is not null && iconImage) iconImage.Sprite = sprite;
    }
}
