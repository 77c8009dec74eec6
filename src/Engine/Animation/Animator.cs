/*
 * Runs a small state machine per layer and blends the results into one pose a frame. Bind builds
 * the parameter table, the state behaviours and a LayerRun per layer from the controller's
 * definition. Evaluate then advances the layers in order, each moving its fade on or looking for a
 * transition, notifying behaviours and raising clip events, and writes the pose last. Calls such
 * as Play or SetTrigger change the same parameters and layer runs at once, and the next evaluation
 * works from them. State time is normalised: 1 is one pass of the state's length, and it runs on
 * past 1 instead of wrapping.
 */
using System.Text;

namespace Engine;

/// <summary>
/// Plays a controller on its object: parameters, one state per layer (two while cross-fading),
/// transitions by condition and exit time, blend trees, state behaviours and clip events.
/// Evaluated by <see cref="AnimationSystem"/> in the frame's animation phase (after the routines
/// resumed after update, before late update), with the frame's scaled time; late update sees the pose.
/// A speed of 0 freezes the animator. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// One float holds all the types: bools and triggers are 1 or 0, and integers are cast back on
    /// reading, so they are exact only up to 16,777,216.
    /// </summary>
    private sealed class Parameter(AnimatorControllerParameterType type, float value)
    {
        public readonly AnimatorControllerParameterType Type = type;
        public float Value = value;
    }

    /// <summary>
    /// One playing of a state. Entering a state makes a new run, so its time starts afresh, while
    /// the behaviours array comes from the animator's cache and keeps its objects between entries.
    /// </summary>
    private sealed class StateRun(AnimatorState state, StateMachineBehaviour[] behaviours)
    {
        public readonly AnimatorState State = state;
        public readonly StateMachineBehaviour[] Behaviours = behaviours;
        /// <summary>
        /// The last step went from Previous to Normalized; exit times and events test what lies
        /// between. They start equal, so entering a state crosses nothing.
        /// </summary>
        public float Normalized, Previous;
        public float Length = 1;
        /// <summary>
        /// Set once the enter notification is due; it stays false for default states until the
        /// first evaluation, and Exit then sends no exit for an enter that never came.
        /// </summary>
        public bool Started;
    }

    private sealed class LayerRun(AnimatorControllerLayer layer)
    {
        public readonly AnimatorControllerLayer Layer = layer;
        public StateRun? Current, Next;
        /// <summary>
        /// Next is non-null exactly while the layer fades, and Current stays the fade's source
        /// until the end. Both times are in seconds, the elapsed one already scaled by the
        /// animator's speed.
        /// </summary>
        public float FadeElapsed, FadeDuration;
    }

    // Kept as state, so templates set them and clones copy them.
    [Serialized] private AnimatorControllerBase? controller;
    [Serialized] private float speed = 1;
    /// <summary>
    /// The definition the layers were built from, compared by reference to notice that the
    /// controller now gives another one.
    /// </summary>
    private AnimatorController? _boundDefinition;
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimatorState, StateMachineBehaviour[]> _behaviours = new(ReferenceEqualityComparer.Instance);
    private LayerRun[] _layers = [];
    private PoseWriter? _pose;
    /// <summary>
    /// Scratch space shared by the blend trees; its contents hold only until the next TreeWeights
    /// call.
    /// </summary>
    private float[] _weights = new float[4];

    /// <summary>The controller played; setting it starts every layer in its default state.</summary>
    public AnimatorControllerBase? Controller
    {
        get => controller;
        // Bind returns early when the definition is the one already bound, so assigning it again
        // keeps the running states and parameter values.
        set { controller = value; Bind(); }
    }

    /// <summary>Playback speed of every layer; 0 freezes, a value that is not finite counts as 0.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : 0;
    }

    public int LayerCount => _layers.Length;

    /// <summary>The animator's state behaviours of type T, across every state.</summary>
    public List<T> GetBehaviours<T>() where T : StateMachineBehaviour
    {
        var found = new List<T>();
        foreach (var list in _behaviours.Values) foreach (var b in list) if (b is T t) found.Add(t);
        return found;
    }

    /// <summary>The hash animators use for names of states, tags and parameters.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over the UTF-8 bytes, relying on the product wrapping at 32 bits. The name "a"
        // gives 0xE40C292C, which is negative as an int.
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name)) { h ^= b; h *= 16777619; }
        return (int)h;
    }

    // ---- parameters ----

    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float)?.Value ?? 0;
    public int GetInteger(string name) => (int)(Find(name, AnimatorControllerParameterType.Int)?.Value ?? 0);
    public bool GetBool(string name) => (Find(name, AnimatorControllerParameterType.Bool)?.Value ?? 0) != 0;
    public void SetFloat(string name, float value) { if (Find(name, AnimatorControllerParameterType.Float) is { } p) p.Value = value; }
    public void SetInteger(string name, int value) { if (Find(name, AnimatorControllerParameterType.Int) is { } p) p.Value = value; }
    public void SetBool(string name, bool value) { if (Find(name, AnimatorControllerParameterType.Bool) is { } p) p.Value = value ? 1 : 0; }

    /// <summary>Sets a trigger: it stays set until a transition takes it (exactly one does) or it is reset.</summary>
    public void SetTrigger(string name) { if (Find(name, AnimatorControllerParameterType.Trigger) is { } p) p.Value = 1; }
    public void ResetTrigger(string name) { if (Find(name, AnimatorControllerParameterType.Trigger) is { } p) p.Value = 0; }

    /// <summary>True while a trigger is set and not yet taken.</summary>
    public bool IsTriggerSet(string name) => (Find(name, AnimatorControllerParameterType.Trigger)?.Value ?? 0) != 0;

    /// <summary>
    /// Name and type must both match: SetBool on a trigger warns and changes nothing, and a getter
    /// asking for the wrong type returns 0 or false.
    /// </summary>
    private Parameter? Find(string name, AnimatorControllerParameterType type)
    {
        if (_parameters.TryGetValue(name, out var p) && p.Type == type) return p;
        Log.Warning($"Animator on '{Name}': there is no {type} parameter '{name}'.");
        return null;
    }

    // ---- states ----

    /// <summary>Starts the named state ("State" or "Layer.State") at once, at a normalised time; false (with a warning) when there is none.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        if (!Locate(stateName, layer, out var run, out var state)) return false;
        // Both running states get their exit before the new one gets its enter. Playing the
        // current state again takes the same path and restarts it.
        if (run.Next is { } next) Exit(run, next);
        if (run.Current is { } current) Exit(run, current);
        run.Next = null;
        run.Current = Enter(run, state, float.IsFinite(normalizedTime) ? normalizedTime : 0);
        return true;
    }

    /// <summary>Cross-fades into the named state over a duration in seconds (0 switches at once).</summary>
    public bool CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0)
    {
        if (!Locate(stateName, layer, out var run, out var state)) return false;
        // Written as a negation so that NaN switches at once too, like zero and negative
        // durations. A layer with no current state has nothing to fade from.
        if (!(duration > 0) || run.Current is null) return Play(stateName, layer, normalizedTime);
        StartFade(run, state, duration, float.IsFinite(normalizedTime) ? normalizedTime : 0);
        return true;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(layer, next: false);

    /// <summary>The state being faded into, or an empty record when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(layer, next: true);

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].Next is not null;

    public string GetLayerName(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Layer.Name : "";

    private AnimatorStateInfo Info(int layer, bool next)
    {
        if (layer < 0 || layer >= _layers.Length) return default;
        var l = _layers[layer];
        return (next ? l.Next : l.Current) is { } run ? InfoOf(l, run) : default;
    }

    private AnimatorStateInfo InfoOf(LayerRun layer, StateRun run) => new(
        StringToHash(layer.Layer.Name + "." + run.State.Name), StringToHash(run.State.Name), StringToHash(run.State.Tag),
        run.Normalized, run.Length, EffectiveSpeed(run.State), IsLooping(run.State));

    private bool Locate(string stateName, int layer, out LayerRun run, out AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = _layers[i];
            // The prefix is removed only on the layer it names: "Base.Run" is looked up as "Run"
            // on layer "Base" and in full on the others. With layer -1, the first layer that has
            // the state wins.
            string name = stateName.StartsWith(l.Layer.Name + ".", StringComparison.Ordinal) ? stateName[(l.Layer.Name.Length + 1)..] : stateName;
            if (l.Layer.Find(name) is { } s) { run = l; state = s; return true; }
        }
        Log.Warning($"Animator on '{Name}': there is no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
        // Callers must return on false before touching either out value.
        run = null!;
        state = null!;
        return false;
    }

    // ---- life cycle ----

    protected override void Awake() => Bind();

    protected override void OnEnable() => AnimationSystem.Add(this);

    /// <summary>
    /// Layers, parameters and times are kept, so enabling the animator again goes on from where it
    /// stopped.
    /// </summary>
    protected override void OnDisable() => AnimationSystem.Remove(this);

    /// <summary>
    /// Reached from Awake, the Controller setter and Evaluate. A null definition always passes the
    /// early return, so clearing the controller also clears the layers.
    /// </summary>
    private void Bind()
    {
        var definition = controller?.Definition;
        if (ReferenceEquals(definition, _boundDefinition) && definition is not null) return;
        _boundDefinition = definition;
        _parameters.Clear();
        _behaviours.Clear();
        _layers = [];
        if (definition is null) return;
        // Parameters must exist before any state is entered below, because the length of a blend
        // tree state depends on its parameter. Triggers start unset whatever their default says.
        foreach (var p in definition.Parameters)
            _parameters[p.Name] = new Parameter(p.Type, p.Type == AnimatorControllerParameterType.Trigger ? 0 : p.DefaultValue);
        _layers = new LayerRun[definition.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = definition.Layers[i];
            // Every state's behaviours exist from the start, so code can find them before their state plays.
            foreach (var state in layer.States) BehavioursOf(state);
            var run = _layers[i] = new LayerRun(layer);
            // An unknown default state falls back to the first one; a layer without states keeps a
            // null Current and is passed over in evaluation.
            var first = layer.Find(layer.DefaultState) ?? (layer.States.Count > 0 ? layer.States[0] : null);
            if (first is not null) run.Current = Enter(run, first, 0, notify: false);
        }
    }

    /// <summary>Advances by scaled seconds and writes the pose.</summary>
    internal void Evaluate(float dt)
    {
        if (controller is null) return;
        if (!ReferenceEquals(controller.Definition, _boundDefinition)) Bind();
        float step = dt * speed;
        // Behaviours get their first enter notification from the first evaluation, when the pose starts.
        for (int li = 0; li < _layers.Length; li++) EvaluateLayer(li, step);
        WritePose();
    }

    /// <summary>
    /// The order is enter, advance, fade or transition, update, events. No transition is looked for
    /// while a fade runs, so a trigger set meanwhile stays set until the fade is over.
    /// </summary>
    private void EvaluateLayer(int li, float step)
    {
        var run = _layers[li];
        if (run.Current is not { } current) return;
        if (!current.Started) { current.Started = true; Notify(run, current, li, Hook.Enter); }
        Advance(current, step);
        if (run.Next is { } next)
        {
            Advance(next, step);
            // A negative speed plays states backwards but must not rewind the fade. With a
            // duration of 0.25 s and steps of 0.1 s, the third step ends it.
            run.FadeElapsed += Math.Max(0, step);
            if (run.FadeElapsed >= run.FadeDuration)
            {
                // Only the old state is notified here; the new one had its enter when the fade
                // began.
                Exit(run, current);
                run.Current = next;
                run.Next = null;
            }
        }
        else if (FindTransition(run, current) is { } transition)
        {
            // Triggers are spent before the destination is entered, so one set again by its enter
            // callback is kept for a later transition.
            Consume(transition);
            // Passes has already refused transitions whose destination is not on this layer.
            var destination = run.Layer.Find(transition.Destination)!;
            if (transition.Duration > 0) StartFade(run, destination, transition.Duration, 0);
            else
            {
                Exit(run, current);
                run.Current = Enter(run, destination, 0);
            }
        }
        // Current and Next are read again because the steps above may have replaced them. A state
        // entered in this evaluation also gets its first update now.
        if (run.Current is { } c) Notify(run, c, li, Hook.Update);
        if (run.Next is { } n) Notify(run, n, li, Hook.Update);
        // A state fading in raises no events until it has become current.
        if (run.Current is { } e) RaiseEvents(e);
    }

    private void StartFade(LayerRun run, AnimatorState state, float duration, float normalizedTime)
    {
        // A new fade during a running one drops the state that was fading in and starts again from
        // the same Current.
        if (run.Next is { } old) Exit(run, old);
        run.Next = Enter(run, state, normalizedTime);
        run.FadeElapsed = 0;
        run.FadeDuration = duration;
    }

    private void Advance(StateRun run, float step)
    {
        // Measured anew at each step, since a blend tree's length changes with its parameter.
        run.Length = StateLength(run.State);
        run.Previous = run.Normalized;
        // A state without length still counts its time, one normalised unit per second; a speed
        // of 0 leaves the time where it is (nothing is ever divided by a speed).
        float length = run.Length > 0 ? run.Length : 1;
        // A step of 0.1 s at state speed 2 on a length of 0.5 s adds 0.4.
        run.Normalized += step * EffectiveSpeed(run.State) / length;
    }

    private float EffectiveSpeed(AnimatorState state)
    {
        // This local hides the animator's own speed, which the step already includes. A speed
        // parameter that is missing or not a float is ignored.
        float speed = state.Speed;
        if (state.SpeedParameter is { Length: > 0 } p && _parameters.TryGetValue(p, out var value) && value.Type == AnimatorControllerParameterType.Float)
            speed *= value.Value;
        return float.IsFinite(speed) ? speed : 0;
    }

    private bool IsLooping(AnimatorState state)
    {
        // One looping child is enough to make the whole tree count as looping.
        if (state.BlendTree is { } tree) return tree.Children.Any(c => controller!.ClipFor(c.Clip)?.Loop == true);
        return controller?.ClipFor(state.Motion)?.Loop == true;
    }

    private float StateLength(AnimatorState state)
    {
        if (state.BlendTree is { } tree)
        {
            var w = TreeWeights(tree);
            return tree.Length(w, controller!);
        }
        return controller?.ClipFor(state.Motion)?.Length ?? 0;
    }

    private Span<float> TreeWeights(BlendTree tree)
    {
        // Grown to twice the need, so slightly larger trees later need no new array. Callers must
        // finish with the returned span before asking for another tree's weights.
        if (_weights.Length < tree.Children.Count) _weights = new float[tree.Children.Count * 2];
        var w = _weights.AsSpan(0, tree.Children.Count);
        tree.Weights(_parameters.TryGetValue(tree.Parameter, out var p) ? p.Value : 0, w);
        return w;
    }

    private AnimatorStateTransition? FindTransition(LayerRun run, StateRun current)
    {
        // Transitions from any state come before the state's own, and within each list the first
        // that passes wins.
        foreach (var t in run.Layer.AnyStateTransitions)
            if ((t.CanTransitionToSelf || t.Destination != current.State.Name) && Passes(t, current, run)) return t;
        foreach (var t in current.State.Transitions)
            if (Passes(t, current, run)) return t;
        return null;
    }

    private bool Passes(AnimatorStateTransition t, StateRun current, LayerRun run)
    {
        if (run.Layer.Find(t.Destination) is null) return false;
        if (t.HasExitTime)
        {
            // Both ends of the step are shifted by the exit time. On a looping state with exit
            // time 0.75, a step from 1.7 to 1.8 becomes 0.95 to 1.05 and crosses a whole number,
            // so it counts once in each pass. For exit times of 1 or more, or a state that does
            // not loop, the point stays reached once passed and the conditions may come true
            // later.
            float prev = current.Previous - t.ExitTime, now = current.Normalized - t.ExitTime;
            bool reached = t.ExitTime >= 1 || !IsLooping(current.State)
                ? now >= 0
                : now >= 0 && (prev < 0 || MathF.Floor(now) > MathF.Floor(prev));
            if (!reached) return false;
        }
        else if (t.Conditions.Count == 0) return false; // a transition needs a condition or an exit time
        // All conditions must hold, and one on an unknown parameter fails. With an exit time and
        // no conditions, reaching the time is enough.
        foreach (var c in t.Conditions)
        {
            if (!_parameters.TryGetValue(c.Parameter, out var p)) return false;
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => p.Value != 0,
                AnimatorConditionMode.IfNot => p.Value == 0,
                AnimatorConditionMode.Greater => p.Value > c.Threshold,
                AnimatorConditionMode.Less => p.Value < c.Threshold,
                AnimatorConditionMode.Equals => p.Value == c.Threshold,
                AnimatorConditionMode.NotEqual => p.Value != c.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>
    /// Only triggers named by the taken transition are cleared. Layers run in order, so a trigger
    /// taken by the first is gone when the next one looks.
    /// </summary>
    private void Consume(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
            if (_parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.Value = 0;
    }

    private enum Hook { Enter, Update, Exit }

    /// <summary>
    /// The caller stores the returned run after the enter callbacks have finished, so a behaviour
    /// that queries the layer there still sees its former run; the info it receives describes the
    /// new state.
    /// </summary>
    private StateRun Enter(LayerRun layer, AnimatorState state, float normalizedTime, bool notify = true)
    {
        var run = new StateRun(state, BehavioursOf(state)) { Normalized = normalizedTime, Previous = normalizedTime, Length = StateLength(state) };
        if (notify)
        {
            run.Started = true;
            Notify(layer, run, Array.IndexOf(_layers, layer), Hook.Enter);
        }
        return run;
    }

    private StateMachineBehaviour[] BehavioursOf(AnimatorState state)
    {
        if (_behaviours.TryGetValue(state, out var behaviours)) return behaviours;
        var made = new List<StateMachineBehaviour>();
        for (int i = 0; i < state.Behaviours.Count; i++)
        {
            if (StateMachineBehaviour.Create(state.Behaviours[i], controller?.Name ?? "") is not { } b) continue;
            // Values are keyed by the position in the state's list, not in the made list: if entry
            // 1 cannot be created, entry 2 still finds its own values.
            if (state.BehaviourValues.TryGetValue(i, out var values)) b.SetValues(values, controller?.Name ?? "", state.Name);
            made.Add(b);
        }
        return _behaviours[state] = made.ToArray();
    }

    private void Exit(LayerRun layer, StateRun run)
    {
        if (run.Started) Notify(layer, run, Array.IndexOf(_layers, layer), Hook.Exit);
    }

    private void Notify(LayerRun layer, StateRun run, int index, Hook hook)
    {
        if (run.Behaviours.Length == 0) return;
        var info = InfoOf(layer, run);
        foreach (var b in run.Behaviours)
        {
            // Caught per behaviour, so one that throws stops neither the others nor the layer.
            try
            {
                switch (hook)
                {
                    case Hook.Enter: b.OnStateEnter(this, info, index); break;
                    case Hook.Update: b.OnStateUpdate(this, info, index); break;
                    default: b.OnStateExit(this, info, index); break;
                }
            }
            catch (Exception e) { Log.Exception($"State behaviour {b.GetType().Name} of '{run.State.Name}' on '{Name}'", e); }
        }
    }

    private void RaiseEvents(StateRun run)
    {
        if (run.State.BlendTree is not null || controller?.ClipFor(run.State.Motion) is not { Events.Length: > 0 } clip || clip.Length <= 0) return;
        // Standing still or playing backwards raises nothing.
        if (run.Normalized <= run.Previous) return;
        foreach (var e in clip.Events)
        {
            float at = e.Time / clip.Length;
            // A step covers the times after its start up to and including its end. An event at 0.5
            // s of a looping 2 s clip lies at 0.25; a step from 1.2 to 1.3 gives 0.95 to 1.05 and
            // raises it. A step over several passes raises it once.
            bool crossed = clip.Loop
                ? MathF.Floor(run.Normalized - at) > MathF.Floor(run.Previous - at)
                : run.Previous < at && run.Normalized >= at;
            if (crossed) SceneMessages.Send(SceneObject, e.FunctionName, e, requireReceiver: false);
        }
    }

    private void WritePose()
    {
        _pose ??= new PoseWriter(Transform);
        for (int li = 0; li < _layers.Length; li++)
        {
            var run = _layers[li];
            if (run.Current is not { } current) continue;
            // At 0.1 s of a 0.4 s fade, t is 0.25: the current state weighs 0.75 and the next
            // 0.25. The test for zero duration avoids a division by zero.
            float t = run.Next is null ? 0 : run.FadeDuration <= 0 ? 1 : Math.Clamp(run.FadeElapsed / run.FadeDuration, 0, 1);
            AddState(current, 1 - t);
            if (run.Next is { } next) AddState(next, t);
            // The first layer counts in full whatever its own weight says.
            _pose.EndLayer(li == 0 ? 1 : run.Layer.Weight);
        }
        _pose.Apply();
    }

    private void AddState(StateRun run, float weight)
    {
        if (weight <= 0) return;
        if (run.State.BlendTree is { } tree)
        {
            // Computed again here because other states may have overwritten the shared buffer
            // since the advance. The children share one normalised time, which keeps them in
            // phase: at 0.5, a 1 s clip is at 0.5 s and a 2 s clip at 1 s.
            var w = TreeWeights(tree);
            for (int i = 0; i < tree.Children.Count; i++)
                if (w[i] > 0 && controller!.ClipFor(tree.Children[i].Clip) is { } c) _pose!.Add(c, ClipTime(c, run.Normalized), weight * w[i]);
        }
        else if (controller?.ClipFor(run.State.Motion) is { } clip)
        {
            _pose!.Add(clip, ClipTime(clip, run.Normalized), weight);
        }
    }

    internal static float ClipTime(AnimationClip clip, float normalized)
    {
        // Floor also wraps time played backwards: 2.25 becomes 0.25 and -0.25 becomes 0.75. Other
        // clips are clamped and hold their first or last pose.
        if (clip.Loop) normalized -= MathF.Floor(normalized);
        else normalized = Math.Clamp(normalized, 0, 1);
        return normalized * clip.Length;
    }
}
