using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An object hierarchy described in a ".template.json" resource, built as many times as needed.
/// The file is parsed once, when the template loads; each <see cref="Instantiate(Transform?, bool)"/>
/// makes a fresh hierarchy whose behaviours see their template values already in Awake and OnEnable.
/// The new root is named exactly as the template's root object, without the "(Clone)" that
/// <see cref="SceneObject.Instantiate"/> adds to copies of live objects: code and scripts look
/// template instances up by the name the content gives them.
/// </summary>
public sealed class Template : Asset
{
    private readonly TemplateNode _root;

    private Template(string path, TemplateNode root) : base(path) => _root = root;

    /// <summary>The name every instance's root gets.</summary>
    public string RootName => _root.Name;

    /// <summary>
    /// Builds the hierarchy as a root, at the template's pose, or under a parent: then the template's
    /// pose is local to the parent, or, with <paramref name="worldPositionStays"/>, the world position
    /// and rotation.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        _root.Instantiate(parent, worldPositionStays);

    /// <summary>Builds the hierarchy at a world position and rotation, under a parent when one is given.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        _root.Instantiate(position, rotation, parent);

    /// <summary>
    /// Builds the hierarchy inactive, as a root, so that none of its behaviours wake: for reading what
    /// the template holds (a terrain reads its tree models' renderers so). The caller destroys it.
    /// </summary>
    internal SceneObject BuildHidden() => TemplateNode.BuildInactive([_root])[0];

    /// <summary>A template from JSON text; null, with the reason logged, when the text is not a template.</summary>
    public static Template? Parse(string path, string json)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(json);
        return FromJson(path, Encoding.UTF8.GetBytes(json));
    }

    internal static Template? FromJson(string path, byte[] bytes)
    {
        string description = $"Template '{path}'";
        using var document = TemplateParser.ParseDocument(bytes, description);
        if (document is null) return null;
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{description} must be one JSON object describing the root object.");
            return null;
        }
        var root = TemplateParser.ParseNode(document.RootElement, description, parentPath: null);
        return root is null ? null : new Template(path, root);
    }
}
