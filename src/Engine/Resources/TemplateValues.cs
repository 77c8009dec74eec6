using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns a JSON value of a template into a maker of a member's value, once per template: numbers,
/// strings, booleans, enums by name or number, vectors as arrays, rotations as Euler degrees
/// [x, y, z] or a quaternion [x, y, z, w], rectangles (a camera's viewport) as [x, y, width, height], colours as "#RRGGBB(AA)" or [r, g, b(, a)], arrays and
/// lists of these, and asset references {"asset": "path"} (loaded by the member's type when an
/// object is built, so templates may refer to each other, or to themselves), object references
/// {"ref": "Root/Child"} for members holding a scene object, a transform or a component (resolved
/// in the hierarchy being built, see <see cref="ReferenceScope"/>), and objects with serialisation
/// hooks as JSON objects of their stored fields (rebuilt by their after-load hook).
/// Every call of a maker gives a fresh array or list, so instances never share one.
/// </summary>
internal static class TemplateValues
{
    /// <summary>A maker of the value for a member of the type, or null with what is wrong with the JSON.</summary>
    internal static Func<ReferenceScope, object?>? Prepare(JsonElement json, Type type, out string problem)
    {
        problem = "";
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null)
            {
                problem = $"null is not {Describe(type)}";
                return null;
            }
            return static _ => null;
        }
        type = underlying ?? type;

        if (typeof(Asset).IsAssignableFrom(type)) return PrepareAssetReference(json, type, out problem);
        if (typeof(EngineObject).IsAssignableFrom(type)) return PrepareObjectReference(json, type, out problem);
        if (type.IsArray && type.GetArrayRank() == 1) return PrepareSequence(json, type.GetElementType()!, type, out problem);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return PrepareSequence(json, type.GetGenericArguments()[0], type, out problem);

        if (IsStoredObject(type)) return PrepareStoredObject(json, type, out problem);

        if (!TryRead(json, type, out var value, out problem)) return null;
        return _ => value; // immutable, or a struct the field receives a copy of
    }

    /// <summary>
    /// A class whose stored form differs from its live form (a dictionary kept as two lists): it is
    /// written in a template as a JSON object of its stored fields, and rebuilt by its after-load hook.
    /// </summary>
    internal static bool IsStoredObject(Type type) =>
        typeof(ISerializationCallbacks).IsAssignableFrom(type) && type is { IsClass: true, IsAbstract: false } &&
        !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type) &&
        type.GetConstructor(Type.EmptyTypes) is not null;

    // Each instance gets its stored fields set and then its after-load hook, so it is whole before the
    // component that holds it wakes.
    private static Func<ReferenceScope, object?>? PrepareStoredObject(JsonElement json, Type type, out string problem)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            problem = $"expected an object of the stored members of {type.Name}, found {Shape(json)}";
            return null;
        }
        var table = new Dictionary<string, FieldInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (var field in ComponentCloner.StateFields(type)) table.TryAdd(field.Name, field);
        var members = new List<(FieldInfo Field, Func<ReferenceScope, object?> Make)>();
        foreach (var property in json.EnumerateObject())
        {
            if (!table.TryGetValue(property.Name, out var field))
            {
                problem = $"{type.Name} has no stored member \"{property.Name}\"";
                return null;
            }
            var make = Prepare(property.Value, field.FieldType, out string memberProblem);
            if (make is null)
            {
                problem = $"member \"{property.Name}\": {memberProblem}";
                return null;
            }
            members.Add((field, make));
        }
        problem = "";
        return scope =>
        {
            var made = Activator.CreateInstance(type)!;
            foreach (var (field, make) in members) field.SetValue(made, make(scope));
            ((ISerializationCallbacks)made).OnAfterLoad();
            return made;
        };
    }

    /// <summary>Reads a Vector3 given as [x, y, z].</summary>
    internal static bool TryReadVector3(JsonElement json, out Vector3 value, out string problem)
    {
        bool ok = TryRead(json, typeof(Vector3), out var boxed, out problem);
        value = ok ? (Vector3)boxed! : default;
        return ok;
    }

    private static Func<ReferenceScope, object?>? PrepareAssetReference(JsonElement json, Type type, out string problem)
    {
        problem = "";
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("asset", out var pathElement) ||
            pathElement.ValueKind != JsonValueKind.String || json.EnumerateObject().Count() != 1)
        {
            problem = $"expected an asset reference {{\"asset\": \"path\"}} for a {type.Name}, found {Shape(json)}";
            return null;
        }
        string path = pathElement.GetString()!;
        if (ResourcePath.Problem(path) is { } unsafePath)
        {
            problem = $"asset path '{path}' is refused: {unsafePath}";
            return null;
        }
        return _ => Resources.Load(path, type);
    }

    // The path is only looked up when an object is built: the hierarchy it names does not exist
    // before, and each build has its own.
    private static Func<ReferenceScope, object?>? PrepareObjectReference(JsonElement json, Type type, out string problem)
    {
        problem = "";
        if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type))
        {
            problem = $"members of type {type.Name} can not be set from a template";
            return null;
        }
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("ref", out var pathElement) ||
            pathElement.ValueKind != JsonValueKind.String || json.EnumerateObject().Count() != 1)
        {
            problem = $"expected an object reference {{\"ref\": \"Root/Child\"}} for a {type.Name}, found {Shape(json)}";
            return null;
        }
        string path = pathElement.GetString()!;
        if (path.Length == 0)
        {
            problem = "an object reference needs a path of names from the top object";
            return null;
        }
        return scope => scope.Resolve(path, type);
    }

    private static Func<ReferenceScope, object?>? PrepareSequence(JsonElement json, Type elementType, Type sequenceType, out string problem)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            problem = $"expected an array of {elementType.Name}, found {Shape(json)}";
            return null;
        }
        var items = new List<Func<ReferenceScope, object?>>();
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            var maker = Prepare(item, elementType, out var itemProblem);
            if (maker is null)
            {
                problem = $"item {index}: {itemProblem}";
                return null;
            }
            items.Add(maker);
            index++;
        }
        problem = "";
        if (sequenceType.IsArray)
        {
            return scope =>
            {
                var array = Array.CreateInstance(elementType, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i](scope), i);
                return array;
            };
        }
        return scope =>
        {
            var list = (IList)Activator.CreateInstance(sequenceType, items.Count)!;
            foreach (var item in items) list.Add(item(scope));
            return list;
        };
    }

    private static bool TryRead(JsonElement json, Type type, out object? value, out string problem)
    {
        value = null;
        problem = "";
        if (type.IsEnum) return TryReadEnum(json, type, out value, out problem);
        if (type == typeof(string))
        {
            if (json.ValueKind == JsonValueKind.String) { value = json.GetString(); return true; }
        }
        else if (type == typeof(bool))
        {
            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = json.GetBoolean(); return true; }
        }
        else if (type == typeof(char))
        {
            if (json.ValueKind == JsonValueKind.String && json.GetString() is { Length: 1 } c) { value = c[0]; return true; }
        }
        else if (IsNumber(type))
        {
            if (json.ValueKind == JsonValueKind.Number && TryReadNumber(json, type, out value)) return true;
            problem = json.ValueKind == JsonValueKind.Number
                ? $"{json.GetRawText()} is not {Describe(type)}"
                : $"expected {Describe(type)}, found {Shape(json)}";
            return false;
        }
        else if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            if (TryReadFloats(json, n, n, out var f))
            {
                value = n switch
                {
                    2 => new Vector2(f[0], f[1]),
                    3 => new Vector3(f[0], f[1], f[2]),
                    _ => (object)new Vector4(f[0], f[1], f[2], f[3]),
                };
                return true;
            }
        }
        else if (type == typeof(Quaternion))
        {
            if (TryReadFloats(json, 3, 4, out var f))
            {
                value = f.Length == 3 ? Rotation3.FromEuler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
                return true;
            }
        }
        else if (type == typeof(Rect))
        {
            if (TryReadFloats(json, 4, 4, out var f)) { value = new Rect(f[0], f[1], f[2], f[3]); return true; }
        }
        else if (type == typeof(Color))
        {
            if (json.ValueKind == JsonValueKind.String && Color.TryParseHex(json.GetString(), out var hex)) { value = hex; return true; }
            if (TryReadFloats(json, 3, 4, out var f)) { value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f); return true; }
        }
        else
        {
            problem = $"members of type {type.Name} can not be set from a template";
            return false;
        }
        problem = $"expected {Describe(type)}, found {Shape(json)}";
        return false;
    }

    private static bool TryReadEnum(JsonElement json, Type type, out object? value, out string problem)
    {
        value = null;
        problem = "";
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (json.ValueKind == JsonValueKind.String)
        {
            string name = json.GetString()!.Trim();
            // Names only: a number in a string is a content mistake more often than not.
            bool looksNumeric = name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] is '-' or '+');
            if (!looksNumeric && (Enum.TryParse(type, name, ignoreCase: false, out value) || Enum.TryParse(type, name, ignoreCase: true, out value)) &&
                (flags || Enum.IsDefined(type, value!)))
                return true;
            value = null;
            problem = $"'{name}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})";
            return false;
        }
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long number))
        {
            value = Enum.ToObject(type, number);
            if (flags || Enum.IsDefined(type, value)) return true;
            value = null;
            problem = $"{number} is not a value of {type.Name}";
            return false;
        }
        problem = $"expected a {type.Name} name or number, found {Shape(json)}";
        return false;
    }

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) ||
        type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(decimal);

    private static bool TryReadNumber(JsonElement json, Type type, out object? value)
    {
        value = null;
        bool ok;
        if (type == typeof(int)) { ok = json.TryGetInt32(out var v); value = v; }
        else if (type == typeof(float)) { ok = json.TryGetDouble(out var v) && float.IsFinite((float)v); value = (float)v; }
        else if (type == typeof(double)) { ok = json.TryGetDouble(out var v); value = v; }
        else if (type == typeof(long)) { ok = json.TryGetInt64(out var v); value = v; }
        else if (type == typeof(byte)) { ok = json.TryGetByte(out var v); value = v; }
        else if (type == typeof(sbyte)) { ok = json.TryGetSByte(out var v); value = v; }
        else if (type == typeof(short)) { ok = json.TryGetInt16(out var v); value = v; }
        else if (type == typeof(ushort)) { ok = json.TryGetUInt16(out var v); value = v; }
        else if (type == typeof(uint)) { ok = json.TryGetUInt32(out var v); value = v; }
        else if (type == typeof(ulong)) { ok = json.TryGetUInt64(out var v); value = v; }
        else { ok = json.TryGetDecimal(out var v); value = v; }
        return ok;
    }

    private static bool TryReadFloats(JsonElement json, int min, int max, out float[] values)
    {
        values = Array.Empty<float>();
        if (json.ValueKind != JsonValueKind.Array) return false;
        int n = json.GetArrayLength();
        if (n < min || n > max) return false;
        values = new float[n];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !float.IsFinite((float)d)) return false;
            values[i++] = (float)d;
        }
        return true;
    }

    private static string Describe(Type type)
    {
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y, z]";
        if (type == typeof(Vector4)) return "[x, y, z, w]";
        if (type == typeof(Rect)) return "a rectangle [x, y, width, height]";
        if (type == typeof(Quaternion)) return "Euler degrees [x, y, z] or a quaternion [x, y, z, w]";
        if (type == typeof(Color)) return "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]";
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(char)) return "a one-character string";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return $"a number ({type.Name})";
        if (IsNumber(type)) return $"a whole number in the range of {type.Name}";
        return type.Name;
    }

    private static string Shape(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Array => $"an array of {json.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => $"the string \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        _ => "null",
    };
}
