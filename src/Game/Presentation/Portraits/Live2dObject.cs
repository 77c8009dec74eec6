using System.Globalization;
using Engine;
using FrameCore.Resource;

/// <summary>
/// The root of a character portrait, which holds a static image (child "imageTrans") and, when it has
/// one, an animated model (the first child of "live2dTrans"). Lua picks the form shown, the colour,
/// the sorting order, the idle variant and the camera taps are cast from; showing and hiding the two
/// forms is left to Lua.
/// </summary>
public sealed class Live2dObject : Behaviour
{
    public bool live2dState;
    public bool hasLive2d;
    public float speed = 1;
    public Animator? animator;
    public Transform? imageTrans;
    public Transform? live2dTrans;
    /// <summary>The model's third child, kept for the templates' timelines.</summary>
    public Transform? drawTrans;
    public Image? portrait;
    public List<PortraitRenderer?> rends = new();

    protected override void Awake()
    {
        FindChildren();
        if (hasLive2d && ModelTransform is { } model)
        {
            animator = model.SceneObject.GetComponent<Animator>();
            if (animator) animator!.Speed = speed;
        }
    }

    protected override void Start()
    {
        if (hasLive2d && ModelTransform is { ChildCount: > 2 } model) drawTrans = model.GetChild(2);
        SetLive2dState(live2dState);
    }

    protected override void OnEnable()
    {
        if (GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        Transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>The object holding the model: the first child of "live2dTrans".</summary>
    private Transform? ModelTransform => live2dTrans && live2dTrans!.ChildCount > 0 ? live2dTrans.GetChild(0) : null;

    private void FindChildren()
    {
        imageTrans = FindChild("imageTrans");
        live2dTrans = FindChild("live2dTrans");
    }

    private Transform? FindChild(string name)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is { } child && child.SceneObject.Name == name) return child;
        return null;
    }

    /// <summary>Records which form is the active one.</summary>
    public void SetLive2dState(bool isLive2d)
    {
        live2dState = isLive2d;
        if (!imageTrans || !live2dTrans) FindChildren();
    }

    /// <summary>Tints the active form: the model's renderers, or the static image.</summary>
    public void SetColor(Color color)
    {
        if (live2dState)
        {
            foreach (var r in rends)
                if (r) r!.Color = color;
            return;
        }
        if (!portrait && imageTrans) portrait = imageTrans!.SceneObject.GetComponent<Image>();
        if (portrait) portrait!.Color = color;
    }

    /// <summary>Places the model among the canvases at a sorting order.</summary>
    public void SetLayer(int order)
    {
        if (!hasLive2d || ModelTransform is not { } model) return;
        if (model.SceneObject.GetComponentInChildren<PortraitRenderController>(includeInactive: true) is { } controller)
            controller.SortingOrder = order;
    }

    /// <summary>
    /// Switches both forms to an idle variant (0 changes nothing): the animator's "IdleBlend" and the
    /// image's sprite, named after the sprite shown now, "_" and the rank in its shortest decimal form
    /// (hero → hero_2, and then hero_2_3). The template's sprites are named by that rule. Without a sprite
    /// shown there is no name to build, and the image is left as it is.
    /// </summary>
    public void SetIdleBlend(float rank)
    {
        if (rank == 0) return;
        if (animator) animator!.SetFloat("IdleBlend", rank);
        if (!portrait) return;
        if (portrait!.Sprite?.Name is not { } shown) return;
        portrait.Sprite = CachePool.Instance?.LoadAloneSprite(shown + "_" + rank.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The camera the model's tap controller casts from.</summary>
    public void SetTapCamera(Camera? camera)
    {
        if (ModelTransform?.SceneObject.GetComponent<Live2dTapCtrl>() is { } tap) tap.SetCurrentCam(camera);
    }
}
