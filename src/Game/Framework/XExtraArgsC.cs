namespace BrennGameBasic;

/// <summary>
/// An argument map that parses every value once, into a text map, a number map and a bool map.
/// Gives the same answers as <see cref="XExtraArgs"/> for the same input.
/// </summary>
public class XExtraArgsC : IXExtraArg
{
    public readonly Dictionary<string, string> attrMapS = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> attrMapF = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> attrMapB = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentNullException">The array is absent.</exception>
    public XExtraArgsC(string[] extraAttrsRaw) : this(XExtraArgs.GenMapSSByStringArray(extraAttrsRaw)!) { }

    /// <exception cref="ArgumentNullException">The map is absent.</exception>
    public XExtraArgsC(Dictionary<string, string> extraAttrsDict)
    {
        ArgumentNullException.ThrowIfNull(extraAttrsDict);
        foreach (var (key, value) in extraAttrsDict) AddAttr(key, value);
    }

    /// <summary>Adds one attribute: always as text, and as a number or as a bool when it reads as one.</summary>
    /// <exception cref="ArgumentException">The key is already present.</exception>
    public void AddAttr(string key, string valu)
    {
        attrMapS.Add(key, valu);
        if (XExtraArgs.TryReadNumber(valu, out var f)) attrMapF.Add(key, f);
        else if (valu == "true") attrMapB.Add(key, true);
        else if (valu == "false") attrMapB.Add(key, false);
    }

    public string GetExtraAttrS(string attrName, string defaultValue = "") =>
        attrMapS.TryGetValue(attrName, out var raw) ? raw.Trim(' ') : defaultValue;

    public float GetExtraAttrF(string attrName, float defaultValue = -1) =>
        attrMapF.TryGetValue(attrName, out var f) ? f : defaultValue;

    public bool GetExtraAttrB(string attrName) => attrMapB.TryGetValue(attrName, out var b) && b;
}
