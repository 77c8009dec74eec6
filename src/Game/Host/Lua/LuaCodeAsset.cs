using Engine;

namespace BrennGameBasic;

/// <summary>
/// The component of the temporary code bundle's object "TempLuaCodeAsset": script names and their
/// texts, for development builds that replace packaged scripts without a new package.
/// </summary>
public sealed class LuaCodeAsset : Behaviour
{
    /// <summary>Script names, as the scripts ask for them.</summary>
    public string[] fileNames = [];

    /// <summary>The text of the script at the same position.</summary>
    public string[] fileContents = [];

    /// <summary>Name to text, built by <see cref="BuildCodeMap"/>.</summary>
    public Dictionary<string, string> codeMap = new(StringComparer.Ordinal);

    /// <summary>Replaces <see cref="codeMap"/> with the pairs of the two arrays (extra entries of the longer one are ignored).</summary>
    public void BuildCodeMap()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        int n = Math.Min(fileNames?.Length ?? 0, fileContents?.Length ?? 0);
        for (int i = 0; i < n; i++)
            if (fileNames![i] is { } name && fileContents![i] is { } text) map[name] = text;
        codeMap = map;
    }

    protected override void Start() => BuildCodeMap();
}
