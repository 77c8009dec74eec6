using System.Globalization;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// An argument map that keeps the raw texts and reads each lookup on demand. Gives the same
/// answers as <see cref="XExtraArgsC"/> for the same input.
/// </summary>
public class XExtraArgs : IXExtraArg
{
    /// <summary>Name → raw value; absent when built from an absent array.</summary>
    public Dictionary<string, string>? extraAttrs;

    public XExtraArgs(string[]? extraAttrsRaw) => extraAttrs = GenMapSSByStringArray(extraAttrsRaw);

    public XExtraArgs(Dictionary<string, string>? extraAttrsDict) => extraAttrs = extraAttrsDict;

    /// <summary>
    /// Turns texts of the form "name:value" into a map; absent entries are skipped, pieces after the
    /// second are dropped, a short text or a repeated name is logged as a warning and the first entry stays.
    /// An absent array gives no map.
    /// </summary>
    public static Dictionary<string, string>? GenMapSSByStringArray(string[]? rawData)
    {
        if (rawData is null) return null;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var text in rawData)
        {
            if (text is null) continue;
            var pieces = text.Split(':');
            if (pieces.Length < 2)
            {
                Log.Warning("Attr length too short " + text);
                continue;
            }
            if (!map.TryAdd(pieces[0], pieces[1])) Log.Warning("Attr name duplicated " + text);
        }
        return map;
    }

    /// <summary>Reads a decimal number with surrounding white space allowed, in the invariant culture.</summary>
    internal static bool TryReadNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public string GetExtraAttrS(string attrName, string defaultValue = "") =>
        extraAttrs is not null && extraAttrs.TryGetValue(attrName, out var raw) ? raw.Trim(' ') : defaultValue;

    public float GetExtraAttrF(string attrName, float defaultValue = -1) =>
        extraAttrs is not null && extraAttrs.TryGetValue(attrName, out var raw) && TryReadNumber(raw, out var f) ? f : defaultValue;

    public bool GetExtraAttrB(string attrName) =>
        extraAttrs is not null && extraAttrs.TryGetValue(attrName, out var raw) && raw == "true";
}
