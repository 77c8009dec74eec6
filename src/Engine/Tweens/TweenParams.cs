namespace Engine;

/// <summary>
/// A set of tween settings built once and given to a tween: delay, ease (named or by curve), loops,
/// unscaled time and a completion callback.
/// </summary>
public sealed class TweenParams
{
    private float _delay;
    private Ease? _ease;
    private AnimationCurve? _curve;
    private int _loops = 1;
    private LoopType _loopType;
    private bool _unscaled;
    private Action? _onComplete;

    public TweenParams SetDelay(float seconds) { _delay = seconds; return this; }
    public TweenParams SetEase(Ease ease) { _ease = ease; _curve = null; return this; }
    public TweenParams SetEase(AnimationCurve? curve) { _curve = curve; _ease = null; return this; }
    public TweenParams SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = loops; _loopType = type; return this; }
    public TweenParams SetUpdate(bool unscaled) { _unscaled = unscaled; return this; }
    public TweenParams OnComplete(Action? callback) { _onComplete = callback; return this; }

    /// <summary>Gives the settings to a tween; returns it.</summary>
    public Tween ApplyTo(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetDelay(_delay).SetLoops(_loops, _loopType).SetUpdate(_unscaled);
        if (_curve is not null) tween.SetEase(_curve);
        else if (_ease is { } e) tween.SetEase(e);
        if (_onComplete is not null) tween.OnComplete(_onComplete);
        return tween;
    }
}
