using System.Numerics;
using Engine;

/// <summary>
/// Drives the two materials of an eye-blink overlay: the eye mask's "_Param" (opening and softness)
/// and the blur's "_Size", through short tweens. The materials are the images' own (not copies), so
/// the values stay in them until the reset that runs when the component goes.
/// </summary>
public sealed class UIBlinkEffect : Behaviour
{
    public Image? blinkImage, blinkBlur;
    public Material? blink, blur;
    public bool isImmediately;

    private Tween? _tween;

    protected override void Awake() => TakeMaterials();

    private void TakeMaterials()
    {
        if (blink is null && blinkImage is not null && blinkImage) blink = blinkImage.Material;
        if (blur is null && blinkBlur is not null && blinkBlur) blur = blinkBlur.Material;
    }

    protected override void Start()
    {
        if (isImmediately) return;
        Set(new Vector4(1, 0, 0, 0), 3);
    }

    public void OpenEyes()
    {
        Size(3);
        Run(0.42f, 4f, Ease.InBack, 1, x => Param(new Vector4((x + 1) * 0.4f, x, 1, 1)));
    }

    public void PlayBlink() =>
        Run(1f, 2f, Ease.OutSine, 1, x => Set(new Vector4(0.56f + 0.2f * x, (x + 1) * 0.42f, 1, 1), 1.5f - x), LoopType.Yoyo);

    public void PlayBlinkImmediately()
    {
        isImmediately = true;
        Set(new Vector4(0.58f, 0.84f, 1, 1), 0.5f);
    }

    public void RecoverBlink() =>
        Run(1f, 2f, Ease.OutSine, 1, x => Set(new Vector4(0.76f + 10 * x, 0.76f + 10 * x, 1, 1), (1 - x) * 0.5f));

    public void ResetShader() => Set(Vector4.Zero, 3);

    protected override void OnDestroy()
    {
        _tween?.Kill(false);
        ResetShader();
    }

    private void Run(float end, float duration, Ease ease, int loops, Action<float> step, LoopType loopType = LoopType.Restart)
    {
        TakeMaterials();
        _tween = TweenManager.To(() => 0f, step, end, duration).SetEase(ease).SetLoops(loops, loopType);
    }

    private void Set(Vector4 param, float size)
    {
        Param(param);
        Size(size);
    }

    private void Param(Vector4 value)
    {
        TakeMaterials();
        blink?.SetVector("_Param", value);
    }

    private void Size(float value)
    {
        TakeMaterials();
        blur?.SetFloat("_Size", value);
    }
}
