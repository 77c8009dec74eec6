using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A scene described in a ".scene.json" resource: <c>{ "roots": [ object, ... ] }</c>, each object
/// in the template format. <see cref="Build"/> makes every root afresh, in order.
/// </summary>
public sealed class SceneFile : Asset
{
    private readonly List<TemplateNode> _roots;

    private SceneFile(string path, List<TemplateNode> roots) : base(path) => _roots = roots;

    /// <summary>How many root objects the scene has.</summary>
    public int RootCount => _roots.Count;

    /// <summary>
    /// Builds every root object, each at its own pose, and returns them in order. All roots are made
    /// and given their members before the first is activated, so a reference may name an object under
    /// any root; the roots then wake in order.
    /// </summary>
    public IReadOnlyList<SceneObject> Build()
    {
        var built = TemplateNode.BuildInactive(_roots);
        for (int i = 0; i < built.Count; i++) _roots[i].Activate(built[i]);
        return built;
    }

    /// <summary>A scene file from JSON text; null, with the reason logged, when the text is not a scene file.</summary>
    public static SceneFile? Parse(string path, string json)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(json);
        return FromJson(path, Encoding.UTF8.GetBytes(json));
    }

    internal static SceneFile? FromJson(string path, byte[] bytes)
    {
        string description = $"Scene file '{path}'";
        using var document = TemplateParser.ParseDocument(bytes, description);
        if (document is null) return null;
        var top = document.RootElement;
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("roots", out var rootsElement) ||
            rootsElement.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{description} must be a JSON object with a \"roots\" array.");
            return null;
        }
        foreach (var property in top.EnumerateObject())
            if (property.Name != "roots") Log.Warning($"{description}: unknown member \"{property.Name}\" is ignored.");
        var roots = new List<TemplateNode>();
        foreach (var element in rootsElement.EnumerateArray())
            if (TemplateParser.ParseNode(element, description, parentPath: null) is { } node) roots.Add(node);
        return new SceneFile(path, roots);
    }
}
