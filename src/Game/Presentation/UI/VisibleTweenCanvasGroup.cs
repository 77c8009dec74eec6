using Engine;

/// <summary>Shows a panel by fading its canvas group from <see cref="beginAlpha"/> to <see cref="endAlpha"/>; it has no back tween.</summary>
public sealed class VisibleTweenCanvasGroup : VisibleTween
{
    public float beginAlpha, endAlpha;
    public CanvasGroup? canvasGroup;

    public override void StartTween()
    {
        base.StartTween();
        var group = canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
        if (group is null) return;
        group.Alpha = beginAlpha;
        Run(group.TweenFade(endAlpha, duration));
    }
}
