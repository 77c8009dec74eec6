using Engine;

/// <summary>Text helpers of the game's screens.</summary>
public static class TextExtension
{
    /// <summary>
    /// Sets the text, cut with "..." when the element's rectangle does not show all of it: with n units
    /// visible, the first n - 1 and "...". True when it was cut. The cut never falls inside a rich-text
    /// tag or between the halves of a surrogate pair, a text of which nothing shows becomes "...", and
    /// without a font to lay it out with the text is set whole.
    /// </summary>
    public static bool SetTextWithEllipsis(this Text text, string? value)
    {
        ArgumentNullException.ThrowIfNull(text);
        value ??= "";
        var generator = new TextGenerator();
        // Without a font nothing is laid out, so nothing is known to be hidden.
        bool laidOut = generator.Populate(value, text.Settings());
        int visible = generator.CharacterCountVisible;
        if (!laidOut || visible >= value.Length)
        {
            text.Value = value;
            return false;
        }
        int cut = Math.Clamp(visible - 1, 0, value.Length);
        while (cut > 0 && generator.IsTagCharacter(cut) && generator.IsTagCharacter(cut - 1)) cut--;
        if (cut > 0 && char.IsHighSurrogate(value[cut - 1])) cut--;
        text.Value = value[..cut] + "...";
        return true;
    }
}
