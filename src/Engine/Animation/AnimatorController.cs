using System.Text.Json;

namespace Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>A parameter of a controller with its starting value.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue = 0);

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger set (If) or clear (IfNot), or a number against a threshold.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0);

/// <summary>
/// A way out of a state (or out of any state). It is taken when all its conditions hold and, with
/// an exit time, once the state's normalised time reaches it; the cross-fade lasts
/// <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source state; below 1 it is reached again on every loop.</summary>
    public float ExitTime = 1;
    public float Duration;
    /// <summary>For transitions from any state: whether one may lead into the state that is already playing.</summary>
    public bool CanTransitionToSelf = true;
}

/// <summary>One clip of a 1-D blend tree at its threshold of the tree's parameter.</summary>
public sealed record BlendTreeChild(AnimationClip? Clip, float Threshold);

/// <summary>
/// Clips blended by one float parameter: each child is full weight at its threshold, neighbours
/// share the weight linearly between thresholds, and the ends hold outside them.
/// </summary>
public sealed class BlendTree
{
    public string Parameter = "";
    public List<BlendTreeChild> Children = new();

    /// <summary>The weight of each child (in the children's order) for a parameter value.</summary>
    public void Weights(float value, Span<float> weights)
    {
        weights.Clear();
        int n = Children.Count;
        if (n == 0) return;
        // Children are kept in threshold order by the loader; code-built trees are sorted on first use.
        int lo = -1, hi = -1;
        for (int i = 0; i < n; i++)
        {
            if (Children[i].Threshold <= value && (lo < 0 || Children[i].Threshold >= Children[lo].Threshold)) lo = i;
            if (Children[i].Threshold >= value && (hi < 0 || Children[i].Threshold < Children[hi].Threshold)) hi = i;
        }
        if (lo < 0) { weights[hi] = 1; return; }
        if (hi < 0 || lo == hi) { weights[lo] = 1; return; }
        float span = Children[hi].Threshold - Children[lo].Threshold;
        float t = span <= 0 ? 0 : (value - Children[lo].Threshold) / span;
        weights[lo] = 1 - t;
        weights[hi] += t;
    }

    /// <summary>Length of the blend for given weights: the weighted lengths of the children.</summary>
    internal float Length(ReadOnlySpan<float> weights, AnimatorControllerBase owner)
    {
        float length = 0;
        for (int i = 0; i < Children.Count; i++)
            if (weights[i] > 0 && owner.ClipFor(Children[i].Clip) is { } c) length += c.Length * weights[i];
        return length;
    }
}

/// <summary>A state: a clip or a blend tree, its speed, tag, ways out and the behaviours that hear it.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public string Tag = "";
    public AnimationClip? Motion;
    public BlendTree? BlendTree;
    public float Speed = 1;
    /// <summary>A float parameter multiplied into the speed, when named.</summary>
    public string? SpeedParameter;
    public List<AnimatorStateTransition> Transitions = new();
    /// <summary>Names of <see cref="StateMachineBehaviour"/> classes; each animator makes its own instances.</summary>
    public List<string> Behaviours = new();
    /// <summary>
    /// Values the controller gives the public fields of a behaviour of this state (keyed by its index in
    /// <see cref="Behaviours"/>), set on each instance an animator makes, as template values are.
    /// </summary>
    public Dictionary<int, Dictionary<string, JsonElement>> BehaviourValues = new();
}

/// <summary>A layer: its own states, played on top of the layers before it by its weight.</summary>
public sealed class AnimatorControllerLayer
{
    public string Name = "Base Layer";
    public float Weight = 1;
    /// <summary>The state the layer starts in; the first state when empty.</summary>
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorStateTransition> AnyStateTransitions = new();

    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// A controller that owns its parameters, layers and states. Loaded from ".controller.json":
/// <code>
/// { "parameters": [ { "name": "Speed", "type": "Float", "default": 0 }, { "name": "Atk", "type": "Trigger" } ],
///   "layers": [ { "name": "Base Layer", "weight": 1, "default": "Idle",
///     "states": [ { "name": "Idle", "tag": "Calm", "clip": "Anim/Idle", "speed": 1, "speedParameter": "Mul",
///                   "behaviours": [ "ModelSMBNew", { "class": "XModelSMB", "values": { "m_stateIndex": 1 } } ],
///                   "transitions": [ { "to": "Attack", "conditions": [ { "parameter": "Atk", "mode": "If" } ],
///                                      "exitTime": 0.5, "duration": 0.1 } ] },
///                 { "name": "Move", "blendTree": { "parameter": "Speed",
///                     "children": [ { "clip": "Anim/Walk", "threshold": 0 }, { "clip": "Anim/Run", "threshold": 1 } ] } } ],
///     "anyState": [ { "to": "Die", "conditions": [ { "parameter": "Die", "mode": "If" } ] } ] } ] }
/// </code>
/// A transition with "exitTime" has an exit time; clips are resource paths of animation clips; a
/// behaviour is its class name, or an object naming the class and values for its public fields.
/// </summary>
public sealed class AnimatorController : AnimatorControllerBase
{
    public AnimatorController(string name = "Animator Controller") : base(name) { }

    public List<AnimatorControllerParameter> Parameters = new();

    public List<AnimatorControllerLayer> Layers = new();

    internal override AnimatorController? Definition => IsDestroyed ? null : this;

    /// <summary>A controller from JSON text; null, with the reason logged, when the text is not a controller.</summary>
    public static AnimatorController? Parse(string path, string json) => FromJson(path, System.Text.Encoding.UTF8.GetBytes(json));

    internal static AnimatorController? FromJson(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var controller = new AnimatorController(path);
            if (root.TryGetProperty("parameters", out var ps))
                foreach (var p in ps.EnumerateArray())
                {
                    string type = p.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "Float";
                    if (!Enum.TryParse(type, out AnimatorControllerParameterType kind))
                    {
                        Log.Error($"Animator controller '{path}': parameter type '{type}' is not Float, Int, Bool or Trigger.");
                        return null;
                    }
                    float value = p.TryGetProperty("default", out var d)
                        ? d.ValueKind switch { JsonValueKind.True => 1, JsonValueKind.False => 0, _ => d.GetSingle() } : 0;
                    controller.Parameters.Add(new AnimatorControllerParameter(p.GetProperty("name").GetString() ?? "", kind, value));
                }
            foreach (var l in root.GetProperty("layers").EnumerateArray())
            {
                var layer = new AnimatorControllerLayer
                {
                    Name = Text(l, "name") ?? "Base Layer",
                    Weight = l.TryGetProperty("weight", out var w) ? w.GetSingle() : 1,
                    DefaultState = Text(l, "default") ?? "",
                };
                foreach (var s in l.GetProperty("states").EnumerateArray())
                {
                    var state = new AnimatorState
                    {
                        Name = Text(s, "name") ?? "",
                        Tag = Text(s, "tag") ?? "",
                        Speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1,
                        SpeedParameter = Text(s, "speedParameter"),
                    };
                    if (Text(s, "clip") is { Length: > 0 } clip) state.Motion = FindClip(path, clip);
                    if (s.TryGetProperty("blendTree", out var bt))
                    {
                        state.BlendTree = new BlendTree { Parameter = Text(bt, "parameter") ?? "" };
                        foreach (var c in bt.GetProperty("children").EnumerateArray())
                            state.BlendTree.Children.Add(new BlendTreeChild(FindClip(path, Text(c, "clip") ?? ""), c.GetProperty("threshold").GetSingle()));
                    }
                    if (s.TryGetProperty("behaviours", out var bs))
                        foreach (var b in bs.EnumerateArray()) ReadBehaviour(b, state);
                    if (s.TryGetProperty("transitions", out var ts)) ReadTransitions(ts, state.Transitions);
                    layer.States.Add(state);
                }
                if (l.TryGetProperty("anyState", out var any)) ReadTransitions(any, layer.AnyStateTransitions);
                controller.Layers.Add(layer);
            }
            return controller;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Error($"Animator controller '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static void ReadBehaviour(JsonElement b, AnimatorState state)
    {
        if (b.ValueKind != JsonValueKind.Object)
        {
            state.Behaviours.Add(b.GetString() ?? "");
            return;
        }
        state.Behaviours.Add(Text(b, "class") ?? "");
        if (!b.TryGetProperty("values", out var values)) return;
        var table = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        foreach (var v in values.EnumerateObject()) table[v.Name] = v.Value.Clone();
        state.BehaviourValues[state.Behaviours.Count - 1] = table;
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static AnimationClip? FindClip(string controller, string clip)
    {
        var found = clip.Length == 0 ? null : Resources.Find(clip, typeof(AnimationClip)) as AnimationClip;
        if (found is null) Log.Warning($"Animator controller '{controller}': clip '{clip}' was not found; its state plays no motion.");
        return found;
    }

    private static void ReadTransitions(JsonElement list, List<AnimatorStateTransition> into)
    {
        foreach (var t in list.EnumerateArray())
        {
            var transition = new AnimatorStateTransition
            {
                Destination = Text(t, "to") ?? "",
                HasExitTime = t.TryGetProperty("exitTime", out var et),
                Duration = t.TryGetProperty("duration", out var d) ? Math.Max(0, d.GetSingle()) : 0,
                CanTransitionToSelf = !t.TryGetProperty("canTransitionToSelf", out var self) || self.GetBoolean(),
            };
            if (transition.HasExitTime) transition.ExitTime = et.GetSingle();
            if (t.TryGetProperty("conditions", out var cs))
                foreach (var c in cs.EnumerateArray())
                {
                    string mode = Text(c, "mode") ?? "If";
                    if (!Enum.TryParse(mode, out AnimatorConditionMode m)) throw new FormatException($"condition mode '{mode}' is not known");
                    transition.Conditions.Add(new AnimatorCondition(m, Text(c, "parameter") ?? "", c.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0));
                }
            into.Add(transition);
        }
    }
}
