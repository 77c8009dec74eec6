namespace Engine;

/// <summary>How a camera projects the world onto its viewport.</summary>
public enum CameraProjection
{
    Perspective,
    Orthographic,
}
