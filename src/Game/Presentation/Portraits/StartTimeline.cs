using Engine;

/// <summary>Fades a portrait model out over four seconds of real time once started (a character leaving the screen).</summary>
public sealed class StartTimeline : Behaviour
{
    public PortraitRenderController? cc;
    public bool startFade;

    public void StartFade() => startFade = true;

    protected override void Update()
    {
        if (!startFade || !cc) return;
        if (cc!.Opacity > 0) cc.Opacity -= 0.25f * Time.UnscaledDeltaTime;
        else cc.Opacity = 0;
    }
}
