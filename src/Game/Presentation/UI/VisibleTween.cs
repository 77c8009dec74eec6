using Engine;

/// <summary>
/// The base of the show and hide tweens of UI panels: it keeps the configured duration, delay, ease,
/// loops and time mode, builds the parameters for each tween, and runs the callback Lua handed in once
/// when the tween completes. While <see cref="auto"/> is set (the template's own playing), Lua's
/// <see cref="Play"/> and <see cref="PlayBack"/> do nothing.
/// </summary>
public class VisibleTween : Behaviour
{
    /// <summary>A label for the templates; the component does not read it.</summary>
    public string? title;
    public bool auto = true;
    public float duration;
    public float delay;
    /// <summary>The tween runs on unscaled time.</summary>
    public bool update = true;
    public int loop;
    public LoopType loopType = LoopType.Restart;
    public AnimationCurve animationCurve = new("", AnimatedProperty.PositionX, [new Keyframe(0, 0), new Keyframe(1, 1)]);
    public Action? tweenCallback;
    public Tween? tween;
    public TweenParams? tp;
    /// <summary>On disable, the callback runs at once and the tween goes on.</summary>
    public bool autoExecute;

    public void Play(Action? callback, bool isAutoExecute)
    {
        if (auto) return;
        tweenCallback = callback;
        autoExecute = isAutoExecute;
        StartTween();
    }

    public void PlayBack(Action? callback, bool isAutoExecute)
    {
        if (auto) return;
        tweenCallback = callback;
        autoExecute = isAutoExecute;
        StartBackTween();
    }

    public void SetCallBack(Action? callback) => tweenCallback = callback;

    /// <summary>Kills the running tween and builds the parameters of the next; subclasses then start their show tween.</summary>
    public virtual void StartTween() => Prepare();

    /// <summary>The same for the back tween; a subclass without one shows nothing and its callback waits.</summary>
    public virtual void StartBackTween() => Prepare();

    private void Prepare()
    {
        tween?.Kill(false);
        tween = null;
        tp = new TweenParams()
            .SetDelay(delay)
            .SetEase(animationCurve)
            .SetLoops(loop, loopType)
            .SetUpdate(update)
            .OnComplete(() =>
            {
                var callback = tweenCallback;
                tweenCallback = null;
                callback?.Invoke();
            });
    }

    /// <summary>Gives the built parameters to a subclass's tween and keeps it as the running one.</summary>
    protected void Run(Tween created) => tween = tp is null ? created : tp.ApplyTo(created);

    protected override void OnDisable()
    {
        if (autoExecute)
        {
            var callback = tweenCallback;
            tweenCallback = null;
            callback?.Invoke();
        }
        if (auto || autoExecute) return;
        tween?.Kill(false);
        tween = null;
    }
}
