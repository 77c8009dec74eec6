using System.Numerics;

namespace Engine;

/// <summary>What a tween does when a loop ends: start over, run back, or start over from where it ended.</summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// How a rotation tween turns: the shortest way, through the Euler angles as given (beyond 360), or by
/// adding the given Euler angles to where it started, about its own axes.
/// </summary>
public enum RotateMode { Fast, FastBeyond360, LocalAxisAdd }

/// <summary>
/// One running change of a value from its start to its end over a duration, after a delay, eased by
/// a named ease or a curve, looped, on scaled or unscaled time. The manager steps it once a frame in
/// the tween phase (after update). A tween whose target is destroyed ends silently; <see cref="Kill"/>
/// ends it, with or without jumping to the end and calling the completion callback.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private int _loopsDone;

    internal Tween(float duration) => Duration = Math.Max(0, duration);

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public AnimationCurve? Curve { get; private set; }
    /// <summary>How many times it runs (-1: for ever).</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsUnscaled { get; private set; }
    /// <summary>The object it belongs to; once destroyed, the tween ends without completing.</summary>
    public EngineObject? Target { get; private set; }
    public string? Id { get; private set; }
    /// <summary>False once the tween has ended in any way (completed, killed, its target destroyed).</summary>
    public bool IsActive
    {
        get => _active;
        internal set
        {
            if (_active && !value) { _active = false; Notify(_onEnd, "end"); }
            else _active = value;
        }
    }
    public bool IsComplete { get; private set; }

    private Action? _onUpdate, _onComplete, _onEnd;
    private bool _active = true;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; Curve = null; return this; }
    public Tween SetEase(AnimationCurve curve) { Curve = curve; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>Runs on unscaled time (moves while the time scale is 0).</summary>
    public Tween SetUpdate(bool unscaled) { IsUnscaled = unscaled; return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }
    public Tween SetId(string? id) { Id = id; return this; }
    public Tween OnUpdate(Action callback) { _onUpdate += callback; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }
    /// <summary>Called once when the tween stops for any reason: completed, killed or its target destroyed.</summary>
    public Tween OnEnd(Action callback) { _onEnd += callback; return this; }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and calls the completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        _active = false;
        if (complete)
        {
            Apply(FinalFraction(), FinalLoop());
            Complete();
        }
        Notify(_onEnd, "end");
    }

    /// <summary>Advances by a frame's time; false once it has ended.</summary>
    internal bool Step(float scaledDt, float unscaledDt)
    {
        if (!IsActive) return false;
        if (Target is not null && Target.IsDestroyed) { IsActive = false; return false; }
        _elapsed += IsUnscaled ? unscaledDt : scaledDt;
        float running = _elapsed - Delay;
        if (running < 0) return true;
        if (!Started) { Started = true; Begin(); }
        if (Duration <= 0)
        {
            Apply(1, 0);
            Finish();
            return false;
        }
        int loop = (int)(running / Duration);
        if (Loops > 0 && loop >= Loops)
        {
            Apply(FinalFraction(), FinalLoop());
            Finish();
            return false;
        }
        _loopsDone = loop;
        float t = (running - loop * Duration) / Duration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        Apply(t, LoopType == LoopType.Incremental ? loop : 0);
        Notify(_onUpdate, "update");
        return IsActive;
    }

    internal bool Started { get; private set; }

    private float FinalFraction() => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0 : 1;
    private int FinalLoop() => LoopType == LoopType.Incremental ? Math.Max(0, (Loops > 0 ? Loops : _loopsDone + 1) - 1) : 0;

    private void Finish()
    {
        Notify(_onUpdate, "update");
        _active = false;
        Complete();
        Notify(_onEnd, "end");
    }

    private void Complete()
    {
        IsComplete = true;
        Notify(_onComplete, "completion");
    }

    /// <summary>The eased fraction of a linear one.</summary>
    protected float Eased(float t) => Curve is { } c ? c.Evaluate(t) : EaseFunctions.Evaluate(Ease, t);

    /// <summary>Reads the start value (at the end of the delay).</summary>
    protected abstract void Begin();

    /// <summary>Sets the value at linear fraction t of the given loop (incremental loops add the change once per loop).</summary>
    protected abstract void Apply(float t, int loop);

    private void Notify(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception($"Tween {what} callback", e); }
    }
}

/// <summary>A tween of a value read and written through a getter and a setter.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add, _subtract;
    private T _start = default!;

    internal Tween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add, Func<T, T, T>? subtract) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        _add = add;
        _subtract = subtract;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    protected override void Begin() => _start = _getter();

    protected override void Apply(float t, int loop)
    {
        var start = _start;
        var end = _end;
        if (loop > 0 && _add is not null && _subtract is not null)
        {
            var change = _subtract(_end, _start);
            for (int i = 0; i < loop; i++) { start = _add(start, change); end = _add(end, change); }
        }
        _setter(_lerp(start, end, Eased(t)));
    }
}
