using Engine;

/// <summary>Shows an image by fading its colour's alpha from <see cref="beginAlpha"/> to <see cref="endAlpha"/>; it has no back tween.</summary>
public sealed class VisibleTweenImageAlpha : VisibleTween
{
    public float beginAlpha, endAlpha;
    public Image? image;

    public override void StartTween()
    {
        base.StartTween();
        var g = image ??= SceneObject.GetComponent<Image>();
        if (g is null) return;
        g.Color = g.Color with { A = beginAlpha };
        Run(g.TweenFade(endAlpha, duration));
    }
}
