/*
 * Rebuilds the camera's view geometry for each rendered picture and hands it to the fog material
 * with the heights, colours and grades. Awake finds the camera on the same object; OnRenderImage
 * reads its current lens and orientation, gets the corner rays from ImageEffectSupport, and draws
 * once everything is set. There is no support check in Start, so the component stays enabled
 * without a material and copies the picture instead.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Fog that thickens below a world height, worked out per pixel from the camera's depth and the rays
/// through the four corners of its view, with one colour grade above the fog and one inside it.
/// </summary>
public sealed class ScreenSpaceHeightFog : ImageEffect
{
    public Material? postEffectMat;
    public Camera? currentCamera;
    public float fogHeight = 8f;
    public Color fogUpColor = Color.White;
    public Color fogDownColor = Color.White;
    public float horizontalPlane = 0.8f;
    public float maskPow = 1.5f;
    /// <summary>
    /// Two grades with the same six settings, told apart by the suffix 1 or 2, which the shader
    /// property names repeat; the vignette below has a single set.
    /// </summary>
    public float _Brightness1 = 1f, _Saturation1 = 1f, _Contrast1 = 1f, _Temperature1, _Tint1, _HueShift1;
    public float _Brightness2 = 1f, _Saturation2 = 1f, _Contrast2 = 1f, _Temperature2, _Tint2, _HueShift2;
    public float _VignetteIntensity = 1.5f, _VignetteRoundness = 5f, _VignetteSmoothness = 5f;

    /// <summary>
    /// Working values of the last fogged picture, overwritten by the next one; a picture that is
    /// merely copied leaves them as they were.
    /// </summary>
    internal float fov, near, far, aspect, halfHeight, scale;
    internal Vector3 toRight, toTop, topLeft, topRight, bottomLeft, bottomRight;
    internal Matrix4x4 viewPortRay = Matrix4x4.Identity;

    /// <summary>
    /// Depth is asked for even while the material is absent, unlike RenderImage, which ties the
    /// request to its material and key.
    /// </summary>
    public override bool NeedsDepthTexture => true;

    protected override void Awake() => currentCamera = GetComponent<Camera>();

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (postEffectMat is null || currentCamera is null) { Graphics.Blit(source, destination); return; }
        fov = currentCamera.FieldOfView;
        near = currentCamera.NearClip;
        far = currentCamera.FarClip;
        aspect = currentCamera.AspectFor(Device.ScreenWidth, Device.ScreenHeight);
        // Half the near plane's height; the constant turns degrees into radians. A field of view
        // of 60 and a near distance of 0.3 give 0.3 x tan 30, about 0.173.
        halfHeight = near * MathF.Tan(fov * 0.5f * 0.017453292f);
        var t = currentCamera.Transform;
        toRight = t.Right * halfHeight * aspect;
        toTop = t.Up * halfHeight;
        (topLeft, topRight, bottomLeft, bottomRight, scale) = ImageEffectSupport.Corners(currentCamera, fov, near, aspect);
        // Each ray is its near-plane corner divided by the near distance, so it reaches exactly 1
        // along the camera's forward axis, and a ray times a view depth gives the offset from the
        // camera. One scale serves all four because the corners are equally far away. The rows
        // keep the order Corners returns, which differs from the order in RenderImage.
        viewPortRay = ImageEffectSupport.Rows(topLeft, topRight, bottomLeft, bottomRight);
        var m = postEffectMat;
        m.SetMatrix("_ViewPortRay", viewPortRay);
        // horizontalPlane is an amount added to the fog height, not a height of its own: the
        // defaults send 8 + 0.8 = 8.8 here and 8 as "_FogHeight".
        m.SetFloat("_WorldFogHeight", fogHeight + horizontalPlane);
        m.SetFloat("_FogHeight", fogHeight);
        m.SetColor("_FogUpColor", fogUpColor);
        m.SetColor("_FogDownColor", fogDownColor);
        m.SetFloat("_MaskPow", maskPow);
        m.SetFloat("_Brightness1", _Brightness1);
        m.SetFloat("_Saturation1", _Saturation1);
        m.SetFloat("_Contrast1", _Contrast1);
        m.SetFloat("_Temperature1", _Temperature1);
        m.SetFloat("_Tint1", _Tint1);
        m.SetFloat("_VignetteIntensity", _VignetteIntensity);
        m.SetFloat("_VignetteRoundness", _VignetteRoundness);
        m.SetFloat("_VignetteSmoothness", _VignetteSmoothness);
        m.SetFloat("_HueShift1", _HueShift1);
        m.SetFloat("_Brightness2", _Brightness2);
        m.SetFloat("_Saturation2", _Saturation2);
        m.SetFloat("_Contrast2", _Contrast2);
        m.SetFloat("_Temperature2", _Temperature2);
        m.SetFloat("_Tint2", _Tint2);
        m.SetFloat("_HueShift2", _HueShift2);
        Graphics.Blit(source, destination, m, -1);
    }
}
