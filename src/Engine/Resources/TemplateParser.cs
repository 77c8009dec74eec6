using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the object descriptions of templates and scene files into <see cref="TemplateNode"/>s,
/// once per file. What it can not use it reports through the log, naming the file, the object
/// (as a path of names from the root), the component and the member, and goes on with the rest:
/// an unknown member or a value of the wrong shape is a warning, an unknown component type an
/// error (the object is still made without it).
/// </summary>
internal static class TemplateParser
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> MemberTables = new();

    /// <summary>Parses a file's bytes (a UTF-8 byte-order mark allowed); null, with an error logged, when it is not JSON.</summary>
    internal static JsonDocument? ParseDocument(byte[] bytes, string fileDescription)
    {
        var span = bytes.AsMemory();
        if (span.Span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        // The document checks the UTF-8 of a member name or string only when it is read, and then
        // throws out of whatever reads it: the whole file is checked here, once.
        if (!System.Text.Unicode.Utf8.IsValid(span.Span))
        {
            Log.Error($"{fileDescription} is not valid JSON: it is not valid UTF-8 text.");
            return null;
        }
        try { return JsonDocument.Parse(span, Options); }
        catch (JsonException e)
        {
            Log.Error($"{fileDescription} is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>An object description; null (with an error logged) when the JSON value is not an object.</summary>
    internal static TemplateNode? ParseNode(JsonElement json, string fileDescription, string? parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{fileDescription}: an object under '{parentPath ?? "(top)"}' is not a JSON object; it is left out.");
            return null;
        }
        var node = new TemplateNode();
        if (json.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String)
            node.Name = nameElement.GetString()!;
        else
            Log.Warning($"{fileDescription}: an object under '{parentPath ?? "(top)"}' has no \"name\" string; it is called '{node.Name}'.");
        string objectPath = parentPath is null ? node.Name : parentPath + "/" + node.Name;
        string where = $"{fileDescription}, object '{objectPath}'";

        foreach (var property in json.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "name":
                    break;
                case "active":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = value.GetBoolean();
                    else Log.Warning($"{where}: \"active\" must be true or false.");
                    break;
                case "layer":
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int layer) && layer is >= 0 and <= 31) node.Layer = layer;
                    else Log.Warning($"{where}: \"layer\" must be a whole number from 0 to 31.");
                    break;
                case "tag":
                    if (value.ValueKind == JsonValueKind.String) node.Tag = value.GetString()!;
                    else Log.Warning($"{where}: \"tag\" must be a string.");
                    break;
                case "position":
                    if (ReadVector(value, where, "position", out var position)) node.Position = position;
                    break;
                case "rotation":
                    if (ReadVector(value, where, "rotation", out var euler)) node.Rotation = Rotation3.FromEuler(euler);
                    break;
                case "scale":
                    if (ReadVector(value, where, "scale", out var scale)) node.Scale = scale;
                    break;
                case "components":
                    if (value.ValueKind != JsonValueKind.Array) { Log.Warning($"{where}: \"components\" must be an array."); break; }
                    foreach (var c in value.EnumerateArray())
                        if (ParseComponent(c, where) is { } component) node.Components.Add(component);
                    break;
                case "children":
                    if (value.ValueKind != JsonValueKind.Array) { Log.Warning($"{where}: \"children\" must be an array."); break; }
                    foreach (var c in value.EnumerateArray())
                        if (ParseNode(c, fileDescription, objectPath) is { } child) node.Children.Add(child);
                    break;
                default:
                    Log.Warning($"{where}: unknown member \"{property.Name}\" is ignored.");
                    break;
            }
        }
        return node;
    }

    private static bool ReadVector(JsonElement value, string where, string member, out Vector3 vector)
    {
        if (TemplateValues.TryReadVector3(value, out vector, out _)) return true;
        Log.Warning($"{where}: \"{member}\" must be an array of three numbers [x, y, z].");
        return false;
    }

    private static PreparedComponent? ParseComponent(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            Log.Error($"{where}: a component without a \"type\" string is left out.");
            return null;
        }
        string typeName = typeElement.GetString()!;
        var type = ComponentTypes.Resolve(typeName, out string problem);
        if (type is null)
        {
            Log.Error($"{where}: component type '{typeName}' can not be used: {problem}.");
            return null;
        }
        string context = $"{where}, component '{typeName}'";
        bool? enabled = null;
        var members = new List<PreparedMember>();
        var table = MemberTable(type);
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name == "type") continue;
            string memberContext = $"{context}, member '{property.Name}'";
            if (property.Name == "enabled")
            {
                if (!typeof(Behaviour).IsAssignableFrom(type))
                    Log.Warning($"{memberContext}: only behaviours can be disabled; ignored.");
                else if (property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    enabled = property.Value.GetBoolean();
                else
                    Log.Warning($"{memberContext}: must be true or false; ignored.");
                continue;
            }
            if (!table.TryGetValue(property.Name, out var field))
            {
                Log.Warning($"{memberContext}: the component has no such member; ignored.");
                continue;
            }
            var make = TemplateValues.Prepare(property.Value, field.FieldType, out string valueProblem);
            if (make is null)
            {
                Log.Warning($"{memberContext}: {valueProblem}; ignored.");
                continue;
            }
            members.Add(new PreparedMember(field, make, memberContext));
        }
        return new PreparedComponent(type, enabled, members, context);
    }

    /// <summary>
    /// A component type's state fields by member name, case-insensitively: the field's name, or for
    /// the backing field of an auto-property, the property's name. Where two differ only in case,
    /// the one of the most derived class wins.
    /// </summary>
    private static Dictionary<string, FieldInfo> MemberTable(Type type)
    {
        lock (MemberTables)
        {
            if (MemberTables.TryGetValue(type, out var table)) return table;
            table = new Dictionary<string, FieldInfo>(StringComparer.OrdinalIgnoreCase);
            foreach (var field in ComponentCloner.StateFields(type)) table.TryAdd(MemberName(field), field);
            MemberTables[type] = table;
            return table;
        }
    }

    private static string MemberName(FieldInfo field)
    {
        string name = field.Name;
        if (!name.StartsWith('<')) return name;
        int end = name.IndexOf('>');
        return end > 1 ? name[1..end] : name;
    }
}
