namespace Engine;

/// <summary>
/// Puts a scene's look into <see cref="RenderSettings"/> when it becomes live, so a scene file can say
/// its ambient light, fog and sky. The last one enabled wins.
/// </summary>
public sealed class SceneRenderSettings : Behaviour
{
    public Color AmbientLight = new(0.2f, 0.2f, 0.2f);
    public bool Fog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f);
    public float FogStartDistance;
    public float FogEndDistance = 300f;
    public Color SkyColor = new(0.25f, 0.45f, 0.8f);
    public Color HorizonColor = new(0.75f, 0.82f, 0.9f);

    /// <summary>The sky as six faces (<c>{ "asset": "Sky/NAME" }</c>, a ".cubemap.json"); none draws the colours.</summary>
    public Cubemap? Skybox;

    protected override void OnEnable()
    {
        RenderSettings.AmbientLight = AmbientLight;
        RenderSettings.Fog = Fog;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStartDistance = FogStartDistance;
        RenderSettings.FogEndDistance = FogEndDistance;
        RenderSettings.SkyColor = SkyColor;
        RenderSettings.HorizonColor = HorizonColor;
        RenderSettings.Skybox = Skybox;
    }
}
