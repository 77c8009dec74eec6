using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Makes the alpha of the eight-digit colour tags of a rich text follow the text's own alpha, so a
/// text faded out by a tween fades its coloured words with it.
/// </summary>
public sealed partial class RichTextAlphaUpdater : Behaviour
{
    public const int ColorMax = 255;

    public static readonly Regex RichColorReg = ColorTag();

    public Text? Txt;
    private Action? _vertDirtyAction;
    private int _prevAlpha = -1;
    private string _hexAlpha = "";

    protected override void OnEnable()
    {
        if (!Txt) Txt = GetComponent<Text>();
        if (!Txt) return;
        _vertDirtyAction ??= OnVerticesDirty;
        Txt!.RegisterDirtyVerticesCallback(_vertDirtyAction);
    }

    protected override void OnDisable()
    {
        if (Txt && _vertDirtyAction is not null) Txt!.UnregisterDirtyVerticesCallback(_vertDirtyAction);
    }

    private void OnVerticesDirty()
    {
        if (!Txt) return;
        var text = Txt!;
        int alpha = Math.Clamp((int)(text.Color.A * ColorMax), 0, ColorMax);
        if (alpha != _prevAlpha)
        {
            _prevAlpha = alpha;
            _hexAlpha = alpha.ToString("x2", CultureInfo.InvariantCulture);
        }
        string value = text.Value;
        char[]? rewritten = null;
        // Every tag's own two alpha digits are overwritten where they stand, however many tags there are.
        for (var match = RichColorReg.Match(value); match.Success; match = match.NextMatch())
        {
            int digits = match.Groups[1].Index + 6;
            if (value[digits] == _hexAlpha[0] && value[digits + 1] == _hexAlpha[1]) continue;
            rewritten ??= value.ToCharArray();
            rewritten[digits] = _hexAlpha[0];
            rewritten[digits + 1] = _hexAlpha[1];
        }
        // Through the stored text, not the property: the rebuild already asked for lays the new text out.
        if (rewritten is not null) text.SetValueWithoutNotify(new string(rewritten));
    }

    [GeneratedRegex("<color=#([a-f0-9]{8})>", RegexOptions.IgnoreCase)]
    private static partial Regex ColorTag();
}
