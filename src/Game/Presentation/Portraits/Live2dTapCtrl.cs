using System.Globalization;
using Engine;
using FrameCore.Resource;

/// <summary>
/// Taps on a portrait model's hit areas: the first area under a press starts the tap animation of its
/// number for the current idle variant, tells the listeners and spawns the tap effect. Further taps
/// wait until the tap animation has started and the animator is back in a state tagged "Idle".
/// Hit areas are drawables with the hit-area marker named "NAME_PART_N", N the area's number from 1.
/// </summary>
public sealed class Live2dTapCtrl : Behaviour
{
    public const string UICameraName = "uiCamera";

    /// <summary>A hit area and its number.</summary>
    public sealed class HitDrawableInfomation
    {
        public PortraitDrawable? drawable;
        public int stateBlend;
    }

    public enum AnimatorStateType { Idle = 0, ToTap = 1, TapAnim = 2 }

    public PortraitModel? model;
    private PortraitRaycaster? _raycaster;
    private PortraitRaycastHit[] _raycastResults = [];
    private readonly List<HitDrawableInfomation> _hasHitDrawables = new();
    public Animator? animator;
    public Camera? currentCam;
    public bool canShowTapAnim = true;
    public AnimatorStateInfo idleState;
    public AnimatorStateInfo currentState;
    public AnimatorStateType animatorStateType;
    public int tapAnimNum;
    public string modelName = "";
    public List<Action<float>?> eventList = new();
    public bool isTriggerAll = true;
    public bool isNoDelay;

    /// <summary>The hit areas in the order they were found.</summary>
    public IReadOnlyList<HitDrawableInfomation> HitDrawables => _hasHitDrawables;

    protected override void Start()
    {
        // A camera Lua set before the first update is kept; otherwise the UI camera's.
        if (!currentCam) currentCam = Scene.Find(UICameraName)?.GetComponent<Camera>();
        model = FindCubismModel();
        if (!model)
        {
            Log.Error("the CubismModel Component is not exist");
            return;
        }
        animator = model!.SceneObject.GetComponent<Animator>();
        modelName = model.SceneObject.Name;
        if (animator) idleState = animator!.GetCurrentAnimatorStateInfo(0);
        _raycaster = model.SceneObject.GetComponent<PortraitRaycaster>() ?? model.SceneObject.AddComponent<PortraitRaycaster>();
        _raycastResults = new PortraitRaycastHit[4];
        foreach (var drawable in model.Drawables)
        {
            if (drawable.SceneObject.GetComponent<PortraitHitArea>() is null) continue;
            string name = drawable.SceneObject.Name;
            var fields = name.Split('_');
            if (fields.Length < 3 || !int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            {
                Log.Error($"Live2dTapCtrl: the hit area '{name}' has no whole number as its third '_' field; it is left out");
                continue;
            }
            tapAnimNum = Math.Max(tapAnimNum, number);
            _hasHitDrawables.Add(new HitDrawableInfomation { drawable = drawable, stateBlend = number });
        }
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || !currentCam || !model || _raycaster is null || !model!.SceneObject.ActiveInHierarchy) return;
        var (origin, direction) = currentCam!.ScreenPointToRay(Input.MousePosition);
        int count = _raycaster.Raycast(new Ray(origin, direction), _raycastResults);
        for (int i = 0; i < count; i++)
        {
            string hitName = _raycastResults[i].Drawable.SceneObject.Name;
            foreach (var area in _hasHitDrawables)
            {
                if (!area.drawable || area.drawable!.SceneObject.Name != hitName) continue;
                if (!canShowTapAnim) return;
                canShowTapAnim = false;
                float idle = animator ? animator!.GetFloat("IdleBlend") : 0;
                if (isNoDelay) break;
                int n = tapAnimNum;
                // Tap animations come in blocks of n per idle variant, numbered from 0.
                float state = (idle + 1) * n - (n - area.stateBlend + 1);
                if (animator)
                {
                    animator!.SetFloat("StateBlend", state);
                    animator.SetTrigger("TapTrigger");
                }
                animatorStateType = AnimatorStateType.ToTap;
                TriggerEvent(state);
                CreateEffect(state + 1);
                break;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (!animator) return;
        currentState = animator!.GetCurrentAnimatorStateInfo(0);
        if (isNoDelay) return;
        bool idle = currentState.IsTag("Idle");
        switch (animatorStateType)
        {
            case AnimatorStateType.ToTap when !idle: animatorStateType = AnimatorStateType.TapAnim; break;
            case AnimatorStateType.TapAnim when idle: animatorStateType = AnimatorStateType.Idle; break;
            case AnimatorStateType.Idle when idle: canShowTapAnim = true; break;
        }
    }

    protected override void OnDestroy() => eventList.Clear();

    public void SetCurrentCam(Camera? camera) => currentCam = camera;

    public void SetIsNoDelay(bool noDelay) => isNoDelay = noDelay;

    public void SetIsTriggerAll(bool triggerAll) => isTriggerAll = triggerAll;

    /// <summary>The portrait model at or below this object, inactive objects included, or null.</summary>
    public PortraitModel? FindCubismModel() => PortraitModel.FindIn(SceneObject);

    public void AddEvent(Action<float>? action)
    {
        if (!eventList.Contains(action)) eventList.Add(action);
    }

    public void RemoveEvent(Action<float>? action) => eventList.Remove(action);

    /// <summary>Tells the listeners of a tap animation: all of them, or (without trigger-all) the one at that position.</summary>
    public void TriggerEvent(float index)
    {
        if (isTriggerAll)
        {
            foreach (var action in eventList.ToArray())
                if (action is not null) Call(action, index);
            return;
        }
        int at = (int)index;
        if (at >= 0 && at < eventList.Count && eventList[at] is { } one) Call(one, index);
    }

    /// <summary>Spawns the tap effect "L2d_MODEL_efx_N" under the model; an effect with a UI effect draws on the "UI" layer at 3500.</summary>
    public void CreateEffect(float index)
    {
        if (!model || CachePool.Instance is not { } pool) return;
        string name = "L2d_" + modelName + "_efx_" + ((int)index).ToString(CultureInfo.InvariantCulture);
        var effect = pool.LoadGameObject(CacheStoreType.Live2d, name, model!.Transform);
        if (effect is null || effect.GetComponent<UIEffect>() is null) return;
        foreach (var renderer in effect.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SortingOrder = 3500;
            renderer.SortingLayerName = "UI";
        }
    }

    private static void Call(Action<float> action, float value)
    {
        try { action(value); }
        catch (Exception e) { Log.Exception("Live2dTapCtrl event", e); }
    }
}
