using Engine;

/// <summary>A building's old hall that fades out ("_Opacity" from 1 to 0) when the new one goes up.</summary>
public sealed class OldHallControl : Behaviour
{
    internal const float FadeSeconds = 1.8f;

    public SceneObject? oldHall;
    public Material? material;

    protected override void Awake()
    {
        if (oldHall) material = oldHall!.GetComponent<Renderer>()?.GetInstanceMaterial();
    }

    protected override void Start() => material?.SetFloat("_Opacity", 1);

    protected override void OnDestroy() => material?.SetFloat("_Opacity", 1);

    public void ShowBuildingEffect()
    {
        if (material is not { } m) return;
        m.SetFloat("_Opacity", 1);
        TweenManager.To(() => m.GetFloat("_Opacity"), v => m.SetFloat("_Opacity", v), 0, FadeSeconds)
            .SetEase(Ease.OutSine).SetTarget(this);
    }
}
