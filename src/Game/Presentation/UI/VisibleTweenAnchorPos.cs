/*
 * Either direction has the base kill the running tween and build fresh parameters, then puts the
 * panel at its starting point and hands the new tween to the base's Run.
 */
using System.Numerics;
using Engine;

/// <summary>Shows a panel by moving its anchored position from <see cref="beginPos"/> to <see cref="endPos"/>, and back.</summary>
public sealed class VisibleTweenAnchorPos : VisibleTween
{
    public Vector3 beginPos, endPos;
    public UIRect? rectTransform;

    protected override void Start() => rectTransform ??= SceneObject.GetComponent<UIRect>();

    public override void StartTween() { base.StartTween(); Move(beginPos, endPos); }

    public override void StartBackTween() { base.StartBackTween(); Move(endPos, beginPos); }

    private void Move(Vector3 from, Vector3 to)
    {
        var r = rectTransform ??= SceneObject.GetComponent<UIRect>();
        // Without a rectangle no tween exists to complete, so the callback stays pending.
        if (r is null) return;
        // Set at once, so the panel already waits at its start during any delay.
        r.AnchoredPosition3D = from;
        Run(TweenManager.To(() => r.AnchoredPosition3D, v => r.AnchoredPosition3D = v, to, duration).SetTarget(r));
    }
}
