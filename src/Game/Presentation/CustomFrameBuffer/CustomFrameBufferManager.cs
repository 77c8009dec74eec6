using System.Numerics;
using BrennGameBasic;
using Engine;

namespace CustomFrameBuffer;

/// <summary>
/// The camera stack on the shared frame buffer: any number of pre cameras and one last camera draw
/// into one colour and one depth texture; the last camera shows the colour on the screen. The depth
/// is published to every shader as "_CustomDepthTexture" so later cameras' materials can test
/// against what is drawn so far. Only the camera components call it. Main thread only.
/// </summary>
public sealed class CustomFrameBufferManager
{
    public const string DepthTextureGlobal = "_CustomDepthTexture";
    public const string PreFrameDepthTextureGlobal = "_PreFrameCustomDepthTexture";

    private static CustomFrameBufferManager? _instance;

    /// <summary>The buffer size (width, height), kept equal to the screen's.</summary>
    internal static Vector2 cusFrameBufferSize = ScreenSize();

    /// <summary>Where cameras leaving the stack are pointed: a 16 x 16 temporary without depth.</summary>
    internal static RenderTexture? tempRTBuffer;

    private readonly CustomFrameBufferObject _customFBO;
    private readonly List<CusFrameBufferPreCam> _preCams = new();
    private CusFrameBufferLastCam? _lastCam;
    private bool _isUsePreFrameDepthRenderTexture;
    internal bool callDisableAllCamerasAfterCamRenderOneFrame;

    static CustomFrameBufferManager() => SingletonStatics.Register(static () =>
    {
        _instance = null;
        tempRTBuffer = null;
        cusFrameBufferSize = ScreenSize();
    });

    private CustomFrameBufferManager()
    {
        _isUsePreFrameDepthRenderTexture = false;
        _customFBO = new CustomFrameBufferObject(cusFrameBufferSize.X, cusFrameBufferSize.Y);
        Shader.SetGlobalTexture(DepthTextureGlobal, _customFBO.DepthRenderTexture);
        tempRTBuffer = RenderTexture.GetTemporary(16, 16, 0);
    }

    public static CustomFrameBufferManager Instance => _instance ??= new CustomFrameBufferManager();

    public static CustomFrameBufferManager? GetInstance() => _instance;

    public static bool IsUsePreFrameDepthRenderTexture
    {
        get => Instance._isUsePreFrameDepthRenderTexture;
        set
        {
            var m = Instance;
            m._isUsePreFrameDepthRenderTexture = value;
            if (!value)
            {
                m._customFBO.ReleasePreFrameBufferRT();
                Shader.SetGlobalTexture(PreFrameDepthTextureGlobal, null);
                return;
            }
            m._customFBO.InitPreFrameBufferRT(cusFrameBufferSize.X, cusFrameBufferSize.Y);
            Shader.SetGlobalTexture(PreFrameDepthTextureGlobal, m._customFBO.PreFrameDepthRenderTexture);
        }
    }

    public static RenderTexture? PreFrameDepthRenderTexture => Instance._customFBO.PreFrameDepthRenderTexture;
    public static RenderTexture? ColorRenderTexture => Instance._customFBO.ColorRenderTexture;
    public static RenderTexture? DepthRenderTexture => Instance._customFBO.DepthRenderTexture;
    public static CustomFrameBufferObject CustomFBO => Instance._customFBO;
    public static RenderBuffer ColorBuffer => Instance._customFBO.ColorBuffer;
    public static RenderBuffer DepthBuffer => Instance._customFBO.DepthBuffer;
    public static IReadOnlyList<CusFrameBufferPreCam> PreCameras => Instance._preCams;
    public static CusFrameBufferLastCam? LastCamera => Instance.LiveLastCam;
    public static bool HasLastCamEverRenderOneFrame => Instance.LiveLastCam is { HasEverRenderFrame: true };
    public static bool IsCusFBOActive => Instance.LiveLastCam is not null;

    private CusFrameBufferLastCam? LiveLastCam => _lastCam is { IsDestroyed: false } c ? c : null;

    public bool TrySetLastCamera(CusFrameBufferLastCam cam)
    {
        if (LiveLastCam is not null) return false;
        _lastCam = cam;
        if (cusFrameBufferSize.X != Device.ScreenWidth || cusFrameBufferSize.Y != Device.ScreenHeight)
        {
            cusFrameBufferSize = ScreenSize();
            RefreshBufferSize();
        }
        else
        {
            _customFBO.InitFrameBufferRT(cusFrameBufferSize.X, cusFrameBufferSize.Y);
            Shader.SetGlobalTexture(DepthTextureGlobal, _customFBO.DepthRenderTexture);
            if (_isUsePreFrameDepthRenderTexture)
            {
                _customFBO.InitPreFrameBufferRT(cusFrameBufferSize.X, cusFrameBufferSize.Y);
                Shader.SetGlobalTexture(PreFrameDepthTextureGlobal, _customFBO.PreFrameDepthRenderTexture);
            }
        }
        PointAtShared(cam.CameraComponent);
        callDisableAllCamerasAfterCamRenderOneFrame = false;
        SetPreCameraEnable(true);
        foreach (var pre in _preCams) PointAtShared(pre.CameraComponent);
        return true;
    }

    public bool TryRemoveLastCamera(CusFrameBufferLastCam cam)
    {
        if (_lastCam is null || !ReferenceEquals(_lastCam, cam)) return false;
        _lastCam = null;
        SetPreCameraEnable(false);
        _customFBO.ReleaseBufferRT();
        // A released texture may be lent to anything next: no shader keeps reading it.
        Shader.SetGlobalTexture(DepthTextureGlobal, null);
        if (_isUsePreFrameDepthRenderTexture)
        {
            _customFBO.ReleasePreFrameBufferRT();
            Shader.SetGlobalTexture(PreFrameDepthTextureGlobal, null);
        }
        return true;
    }

    public void AddPreCamera(CusFrameBufferPreCam cam)
    {
        _preCams.Add(cam);
        if (_customFBO.ColorRenderTexture is not null && _customFBO.DepthRenderTexture is not null) PointAtShared(cam.CameraComponent);
        if (LiveLastCam is null && cam.CameraComponent is { } camera) camera.Enabled = false;
    }

    public bool TryRemovePreCamera(CusFrameBufferPreCam cam) => _preCams.Remove(cam);

    public void TryRefreshBufferSize()
    {
        if (cusFrameBufferSize.X == Device.ScreenWidth && cusFrameBufferSize.Y == Device.ScreenHeight) return;
        cusFrameBufferSize = ScreenSize();
        RefreshBufferSize();
    }

    public void RefreshBufferSize()
    {
        // No camera may target a texture that is about to go back to the pool.
        PointAtPlaceholder(_lastCam?.CameraComponent);
        foreach (var pre in _preCams) PointAtPlaceholder(pre.CameraComponent);
        _customFBO.RefreshBufferSize(cusFrameBufferSize.X, cusFrameBufferSize.Y);
        Shader.SetGlobalTexture(DepthTextureGlobal, _customFBO.DepthRenderTexture);
        if (_isUsePreFrameDepthRenderTexture)
        {
            _customFBO.RefreshPreFrameBufferSize(cusFrameBufferSize.X, cusFrameBufferSize.Y);
            Shader.SetGlobalTexture(PreFrameDepthTextureGlobal, _customFBO.PreFrameDepthRenderTexture);
        }
        PointAtShared(_lastCam?.CameraComponent);
        foreach (var pre in _preCams) PointAtShared(pre.CameraComponent);
        _lastCam?.TakeBuffers(_customFBO.ColorRenderTexture, _customFBO.DepthRenderTexture,
            _isUsePreFrameDepthRenderTexture ? _customFBO.PreFrameDepthRenderTexture : null);
    }

    private void SetPreCameraEnable(bool value)
    {
        foreach (var pre in _preCams)
            if (pre.CameraComponent is { IsDestroyed: false } camera) camera.Enabled = value;
    }

    public void EnableAllCameras(bool value)
    {
        if (LiveLastCam?.CameraComponent is { IsDestroyed: false } last) last.Enabled = value;
        SetPreCameraEnable(value);
    }

    /// <summary>
    /// Disables the stack once the last camera has shown a frame. Without a registered last camera the
    /// stack's cameras are disabled at once (pre cameras are already off then) and nothing is left
    /// pending, since the next registration would clear the request anyway.
    /// </summary>
    public void DisableAllCamerasAfterCamRenderOneFrame()
    {
        if (LiveLastCam is null || LiveLastCam.HasEverRenderFrame) EnableAllCameras(false);
        else callDisableAllCamerasAfterCamRenderOneFrame = true;
    }

    public void OnLastCameraRenderFirstFrame()
    {
        if (!callDisableAllCamerasAfterCamRenderOneFrame) return;
        EnableAllCameras(false);
        callDisableAllCamerasAfterCamRenderOneFrame = false;
    }

    private void PointAtShared(Camera? camera)
    {
        if (camera is null || camera.IsDestroyed || _customFBO.ColorRenderTexture is null) return;
        camera.SetTargetBuffers(_customFBO.ColorBuffer, _customFBO.DepthBuffer);
    }

    internal static void PointAtPlaceholder(Camera? camera)
    {
        if (camera is null || camera.IsDestroyed) return;
        var placeholder = tempRTBuffer ?? Instance.Placeholder;
        camera.SetTargetBuffers(placeholder.ColorBuffer, placeholder.DepthBuffer);
    }

    private RenderTexture Placeholder => tempRTBuffer ??= RenderTexture.GetTemporary(16, 16, 0);

    private static Vector2 ScreenSize() => new(Device.ScreenWidth, Device.ScreenHeight);
}
