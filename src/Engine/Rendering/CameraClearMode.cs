namespace Engine;

/// <summary>What a camera clears in its viewport before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Fills the viewport with the camera's clear colour and clears depth.</summary>
    Color,

    /// <summary>Clears depth only, so this camera draws over what earlier cameras drew.</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,

    /// <summary>Fills the viewport with the sky of <see cref="RenderSettings"/> (zenith to horizon) and clears depth.</summary>
    Sky,
}
