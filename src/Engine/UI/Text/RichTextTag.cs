/*
 * Recognises one markup tag at a given index of a string and returns it as a small value, keeping
 * no state between calls. TryRead cuts out the text up to the next '>', splits it at the first '='
 * into name and value, and settles the kind before checking the value that kind needs. Colour
 * values go on to TryColor, which tries the name table and then hex digits. A false result means
 * the characters are not a tag, and nesting or matching of opening and closing tags is not checked
 * here.
 */
namespace Engine;

/// <summary>
/// One rich-text tag at a place in a text: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=#RRGGBB[AA]&gt; or
/// &lt;color=name&gt;, &lt;size=N&gt;, &lt;link=ID&gt; (ID optionally in double quotes) and their closing
/// forms. Anything else that looks like a tag is ordinary text.
/// </summary>
internal readonly record struct RichTextTag(RichTextTag.TagKind Kind, bool Closing, int Length, Color Color, int Size, string Value)
{
    internal enum TagKind { Bold, Italic, Underline, Color, Size, Link }

    /// <summary>
    /// Must stay declared above NamesBySpan, because static initialisers run in textual order and
    /// that lookup is built from this table. The comparer makes names match in any letter case.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = new Color(0, 0, 0), ["red"] = new Color(1, 0, 0), ["green"] = new Color(0, 0.5f, 0),
        ["blue"] = new Color(0, 0, 1), ["yellow"] = new Color(1, 0.92f, 0.016f), ["grey"] = new Color(0.5f, 0.5f, 0.5f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f), ["orange"] = new Color(1, 0.65f, 0), ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1), ["lime"] = new Color(0, 1, 0),
    };

    /// <summary>
    /// The caller passes the index of the '&lt;', which is not checked here. On success Length
    /// counts both brackets, so "&lt;b&gt;" gives 3 and at + Length is the first character after
    /// the tag.
    /// </summary>
    public static bool TryRead(string text, int at, out RichTextTag tag)
    {
        tag = default;
        int close = text.IndexOf('>', at + 1);
        // Limits a tag to 65 characters, brackets included.
        if (close < 0 || close - at > 64) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        int length = close - at + 1;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..];
        // A closing tag carries no value, so "</color=red>" is refused.
        if (closing && eq >= 0) return false;
        TagKind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Underline;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Link;
        else return false;

        bool needsValue = kind is TagKind.Color or TagKind.Size or TagKind.Link;
        // Refuses both "<b=1>" and "<color>". An empty value passes this test: "<color=>" and
        // "<size=>" fail below, while "<link=>" gives an empty ID.
        if (!closing && needsValue != (eq >= 0)) return false;
        if (closing) { tag = new RichTextTag(kind, true, length, default, 0, ""); return true; }
        switch (kind)
        {
            case TagKind.Color:
                if (!TryColor(value, out var color)) return false;
                tag = new RichTextTag(kind, false, length, color, 0, "");
                return true;
            case TagKind.Size:
                // NumberStyles.None admits digits only, so signs, spaces and decimal points fail.
                if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size) || size <= 0 || size > 1000) return false;
                tag = new RichTextTag(kind, false, length, default, size, "");
                return true;
            case TagKind.Link:
                // The length test keeps a lone quote from being sliced as a pair, which would
                // throw.
                var id = value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
                tag = new RichTextTag(kind, false, length, default, 0, id.ToString());
                return true;
            default:
                tag = new RichTextTag(kind, false, length, default, 0, "");
                return true;
        }
    }

    // Colour names are looked up by the tag's own characters, so reading a colour tag makes no string.
    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamesBySpan = Names.GetAlternateLookup<ReadOnlySpan<char>>();

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (NamesBySpan.TryGetValue(value, out color)) return true;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value[1..], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits get an opaque alpha byte, so both forms unpack alike: "#FF8000" becomes
        // 0xFF8000FF, giving red 1, green 128/255, blue 0, alpha 1.
        if (value.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
