using System.Text.Json;

namespace Engine;

/// <summary>What a curve of a clip drives on the object it names.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees, in the engine's Z-X-Y order.</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The object's own active flag: on where the value is above 0.5.</summary>
    Active,
    /// <summary>A named float of the object's material (<see cref="IAnimatedFloatTarget"/>).</summary>
    MaterialFloat,
}

/// <summary>One key of a curve: the value at a time in seconds.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>A call a clip makes at a time of its own: the named method of the animated object's components.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null, float FloatParameter = 0);

/// <summary>
/// One property of one object over time. Keys are sorted by time; between keys the value is linear
/// (the active flag steps), before the first and after the last it holds the end key's value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, string? materialProperty = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Property = property;
        MaterialProperty = materialProperty;
        _keys = SortedByTime(keys);
        if (_keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
    }

    // Keys come from files in time order: those are only copied. Query operators over the key type were
    // compiled afresh at start-up, for every clip of the first scene; an unsorted list is still sorted
    // by them, stably (keys at the same time keep their order).
    private static Keyframe[] SortedByTime(IEnumerable<Keyframe> keys)
    {
        Keyframe[] copy = keys switch
        {
            Keyframe[] array => (Keyframe[])array.Clone(),
            List<Keyframe> list => list.ToArray(),
            _ => [.. keys],
        };
        for (int i = 1; i < copy.Length; i++)
            if (copy[i].Time.CompareTo(copy[i - 1].Time) < 0) return copy.OrderBy(k => k.Time).ToArray();
        return copy;
    }

    /// <summary>The animated object's path below the animator's object ("" for the object itself).</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    /// <summary>The material float's name, for <see cref="AnimatedProperty.MaterialFloat"/>.</summary>
    public string? MaterialProperty { get; }

    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>The value at a time in seconds.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (Property == AnimatedProperty.Active) return a.Value;
        float span = b.Time - a.Time;
        return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}

/// <summary>
/// Motion of an object hierarchy: curves on paths below the animated object, a length, whether it
/// loops and the events it raises. Loaded from ".anim.json" resources:
/// <code>
/// { "length": 1, "loop": true,
///   "curves": [ { "path": "Arm", "property": "rotation.y", "keys": [[0, 0], [1, 90]] },
///               { "path": "", "property": "material._Glow", "keys": [[0, 0], [0.5, 1]] } ],
///   "events": [ { "time": 0.5, "function": "OnStep", "string": "left", "float": 1 } ] }
/// </code>
/// Properties: "position.x|y|z", "rotation.x|y|z" (Euler degrees), "scale.x|y|z", "active", "material.NAME".
/// Without "length" the clip lasts to its last key.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(string path, IEnumerable<AnimationCurve> curves, float? length = null, bool loop = false,
        IEnumerable<AnimationEvent>? events = null) : base(path)
    {
        Curves = curves.ToArray();
        float last = 0;
        foreach (var c in Curves) last = Math.Max(last, c.Keys[^1].Time);
        Length = length is { } l && l >= 0 && float.IsFinite(l) ? l : last;
        Loop = loop;
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
    }

    public AnimationCurve[] Curves { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Whether playback wraps at the end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Events in time order.</summary>
    public AnimationEvent[] Events { get; }

    /// <summary>A clip from JSON text; null, with the reason logged, when the text is not a clip.</summary>
    public static AnimationClip? Parse(string path, string json) => FromJson(path, System.Text.Encoding.UTF8.GetBytes(json));

    internal static AnimationClip? FromJson(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var curves = new List<AnimationCurve>();
            if (root.TryGetProperty("curves", out var list))
            {
                foreach (var c in list.EnumerateArray())
                {
                    string target = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                    string name = c.GetProperty("property").GetString() ?? "";
                    if (!TryProperty(name, out var property, out string? material))
                    {
                        Log.Error($"Animation clip '{path}': property '{name}' is not one the animator can drive.");
                        return null;
                    }
                    var keys = Keys(c.GetProperty("keys"));
                    if (keys.Length == 0 || !AllFinite(keys))
                    {
                        Log.Error($"Animation clip '{path}': the curve of '{name}' on '{target}' needs finite keys.");
                        return null;
                    }
                    curves.Add(new AnimationCurve(target, property, keys, material));
                }
            }
            var events = new List<AnimationEvent>();
            if (root.TryGetProperty("events", out var ev))
                foreach (var e in ev.EnumerateArray())
                    events.Add(new AnimationEvent(e.GetProperty("time").GetSingle(), e.GetProperty("function").GetString() ?? "",
                        e.TryGetProperty("string", out var s) ? s.GetString() : null, e.TryGetProperty("float", out var f) ? f.GetSingle() : 0));
            float? length = root.TryGetProperty("length", out var len) ? len.GetSingle() : null;
            bool loop = root.TryGetProperty("loop", out var lp) && lp.GetBoolean();
            return new AnimationClip(path, curves, length, loop, events);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            Log.Error($"Animation clip '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    // Plain loops rather than query operators over the document: see AnimationCurve's key sort.
    private static Keyframe[] Keys(JsonElement list)
    {
        var keys = new Keyframe[list.GetArrayLength()];
        int i = 0;
        foreach (var k in list.EnumerateArray()) keys[i++] = new Keyframe(k[0].GetSingle(), k[1].GetSingle());
        return keys;
    }

    private static bool AllFinite(Keyframe[] keys)
    {
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value)) return false;
        return true;
    }

    private static bool TryProperty(string name, out AnimatedProperty property, out string? material)
    {
        material = null;
        property = name switch
        {
            "position.x" => AnimatedProperty.PositionX, "position.y" => AnimatedProperty.PositionY, "position.z" => AnimatedProperty.PositionZ,
            "rotation.x" => AnimatedProperty.RotationX, "rotation.y" => AnimatedProperty.RotationY, "rotation.z" => AnimatedProperty.RotationZ,
            "scale.x" => AnimatedProperty.ScaleX, "scale.y" => AnimatedProperty.ScaleY, "scale.z" => AnimatedProperty.ScaleZ,
            "active" => AnimatedProperty.Active,
            _ => (AnimatedProperty)(-1),
        };
        if ((int)property >= 0) return true;
        if (name.StartsWith("material.", StringComparison.Ordinal) && name.Length > "material.".Length)
        {
            property = AnimatedProperty.MaterialFloat;
            material = name["material.".Length..];
            return true;
        }
        return false;
    }
}

/// <summary>
/// A component that takes the material floats clips animate on its object: renderers (into their
/// property block, "NAME", "NAME.r" .. "NAME.a", "NAME.x" .. "NAME.w") and portrait models (their
/// parameters). The first such component of the object takes each value.
/// </summary>
public interface IAnimatedFloatTarget
{
    void SetAnimatedFloat(string name, float value);
}
