using Engine;

/// <summary>Shows a text by fading its colour's alpha from <see cref="beginAlpha"/> to <see cref="endAlpha"/>; it has no back tween.</summary>
public sealed class VisibleTweenTextAlpha : VisibleTween
{
    public float beginAlpha, endAlpha;
    public Text? image;

    public override void StartTween()
    {
        base.StartTween();
        var g = image ??= SceneObject.GetComponent<Text>();
        if (g is null) return;
        g.Color = g.Color with { A = beginAlpha };
        Run(g.TweenFade(endAlpha, duration));
    }
}
