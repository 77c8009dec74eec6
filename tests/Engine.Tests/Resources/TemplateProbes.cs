using System.Numerics;

namespace Engine.Tests.ResourceTests;

public enum ProbeMood { Calm, Angry, Sleepy }

[Flags]
public enum ProbeFlags { None = 0, Red = 1, Blue = 2 }

/// <summary>A behaviour with a member of every kind templates can set, recording what its hooks saw.</summary>
public sealed class TemplateProbe : Behaviour
{
    public int Count;
    public float Speed;
    public double Weight;
    public long Big;
    public byte Small;
    public bool Flag;
    public string? Label;
    public char Letter;
    public ProbeMood Mood;
    public ProbeFlags Flags;
    public Vector2 Offset2;
    public Vector3 Offset3;
    public Vector4 Offset4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public int[]? Numbers;
    public List<string>? Words;
    public List<Vector3>? Points;
    public ProbeMood[]? Moods;
    public int? MaybeCount;
    public TextAsset? Script;
    public Template? Spawn;
    public Template[]? Spawns;
    [Serialized] private int _hidden = 0;
    private int _notState = 0;

    public string Title { get; set; } = "";
    public int Hidden => _hidden;
    public int NotState => _notState;

    public readonly List<string> Seen = new();

    protected override void Awake() => Seen.Add($"Awake {Count} {Label} {Mood} {Title}");
    protected override void OnEnable() => Seen.Add($"OnEnable {Count}");
    protected override void Start() => Seen.Add("Start");
}

/// <summary>A plain data component.</summary>
public sealed class TemplateMarker : Component
{
    public string Kind = "";
}

public static class TwinHolderA
{
    public sealed class TemplateTwin : Component { public int A; }
}

public static class TwinHolderB
{
    public sealed class TemplateTwin : Component { public int B; }
}

/// <summary>The one component class named TemplateSolo, beside a plain class and an abstract component of that name.</summary>
public sealed class TemplateSolo : Component { public int C; }

public static class SoloNamesakes
{
    public sealed class TemplateSolo { public int C; }

    public abstract class AbstractHolder
    {
        public abstract class TemplateSolo : Component { public int C; }
    }
}

/// <summary>A behaviour whose members name other objects of its template or scene file.</summary>
public sealed class TemplateLinks : Behaviour
{
    public SceneObject? Target;
    public Transform? Anchor;
    public Camera? View;
    public TemplateMarker? Marker;
    public List<TemplateMarker?>? Markers;
    public TemplateMarker?[]? MarkerArray;
    public LinkPair? Pair;

    /// <summary>What Awake saw: the names of the target and of the marker's object.</summary>
    public string SeenInAwake = "";

    protected override void Awake() => SeenInAwake = $"{Target?.Name} {Marker?.SceneObject.Name}";
}

/// <summary>A stored object (kept through its fields and rebuilt after load) that holds references.</summary>
public sealed class LinkPair : ISerializationCallbacks
{
    public List<string> _keys = new();
    public List<SceneObject?> _values = new();
    private readonly Dictionary<string, SceneObject?> _map = new();

    public IReadOnlyDictionary<string, SceneObject?> Map => _map;

    public void OnBeforeStore() { }

    public void OnAfterLoad()
    {
        _map.Clear();
        for (int i = 0; i < Math.Min(_keys.Count, _values.Count); i++) _map[_keys[i]] = _values[i];
    }
}
