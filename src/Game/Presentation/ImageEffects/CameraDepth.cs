using Engine;

/// <summary>Asks its camera for a depth texture ("_CameraDepthTexture") for the effects after it.</summary>
public sealed class CameraDepth : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Camera>() is { } camera) camera.DepthTextureMode = DepthTextureMode.Depth;
    }
}
