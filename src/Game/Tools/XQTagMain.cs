using System.Globalization;
using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The performance overlay of a test scene (one per scene): per tag of <see cref="XPObjTag"/> it keeps the
/// switch state and the event that switches the tag's objects, and it owns an overlay UI (template
/// "XPUIRoot") with a frame-rate button that can be dragged and clicked to show a panel of tag toggles.
/// Placed in test scenes; nothing in the game runs its UI set-up. Main thread only.
/// </summary>
public sealed class XQTagMain : Behaviour
{
    /// <summary>The built-in template of the overlay UI.</summary>
    public const string UiTemplate = "XPUIRoot";

    /// <summary>The one live overlay, or null.</summary>
    public static XQTagMain? instance;

    public Dictionary<string, bool> tagActiveMap = new();
    public Dictionary<string, XTagToggleEvent> tagEventMap = new();

    public Camera? uiCam;
    public Canvas? uiCanvas;
    public SceneObject? itemObject;
    public UIRect? itemParent;
    public UIRect? fpsButton;
    public Text? fpsText;
    public SceneObject? panel;
    public bool panelOpened = true;
    public bool draggingButton;

    static XQTagMain() => SingletonStatics.Register(static () => instance = null);

    protected override void Awake()
    {
        if (instance)
        {
            Log.Error("Instance already exist");
            Destroy(this);
            return;
        }
        instance = this;
        Log.Info("Init Proformance Test");
        tagActiveMap = new Dictionary<string, bool>();
        tagEventMap = new Dictionary<string, XTagToggleEvent>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Adds a listener to the tag (a new tag starts on) and returns the tag's current state.</summary>
    public bool OnObjTagLoaded(string tag, Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(listener);
        if (!tagEventMap.TryGetValue(tag, out var toggle))
        {
            toggle = new XTagToggleEvent();
            tagEventMap[tag] = toggle;
            tagActiveMap[tag] = true;
        }
        toggle.AddListener(listener);
        return tagActiveMap[tag];
    }

    /// <summary>Takes a listener off its tag (an object of the tag went).</summary>
    public void RemoveObjTagListener(string tag, Action<bool> listener)
    {
        if (tag is not null && tagEventMap.TryGetValue(tag, out var toggle)) toggle.RemoveListener(listener);
    }

    /// <summary>Switches a known tag and tells its objects; an unknown tag is ignored.</summary>
    public void OnObjTagToggled(string tag, bool on)
    {
        if (tag is null || !tagEventMap.TryGetValue(tag, out var toggle)) return;
        tagActiveMap[tag] = on;
        toggle.Invoke(on);
    }

    /// <summary>Spawns the overlay UI from its template below this object and wires the frame-rate button; the panel starts closed.</summary>
    public void initUI()
    {
        var template = Engine.Resources.Load<Template>(UiTemplate);
        if (template is null)
        {
            Log.Error($"The performance overlay's template '{UiTemplate}' is missing.");
            return;
        }
        var root = template.Instantiate(Transform);
        var view = root.GetComponent<XViewData>();
        if (view is null)
        {
            Log.Error($"The performance overlay's template '{UiTemplate}' has no XViewData.");
            Destroy(root);
            return;
        }
        uiCam = Node(view, "XPUICam")?.GetComponent<Camera>();
        uiCanvas = Node(view, "XPUI")?.GetComponent<Canvas>();
        itemObject = Node(view, "ItemProto");
        panel = Node(view, "TagCtrlPanel");
        fpsButton = Node(view, "fpsButton")?.GetComponent<UIRect>();
        fpsText = Node(view, "fpsText")?.GetComponent<Text>();
        itemParent = itemObject?.Transform.Parent?.SceneObject.GetComponent<UIRect>();
        if (fpsButton is not null)
        {
            var trigger = fpsButton.SceneObject.GetComponent<EventTrigger>() ?? fpsButton.SceneObject.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.BeginDrag, OnDragGroundStart);
            trigger.Add(EventTriggerType.Drag, OnDragGroundMove);
            trigger.Add(EventTriggerType.EndDrag, OnDragGroundEnd);
            trigger.Add(EventTriggerType.PointerClick, OnClickGround);
        }
        OnClickGround(null);
    }

    /// <summary>Shows the frame rate of a frame of <paramref name="frameTime"/> seconds, two decimals.</summary>
    public void refreshFPS(float frameTime)
    {
        if (fpsText is null || frameTime <= 0) return;
        fpsText.Value = (1f / frameTime).ToString("f2", CultureInfo.InvariantCulture);
    }

    /// <summary>Adds a row for the tag to the panel: its name and a toggle that switches it.</summary>
    public void addTagUIItem(string tagName)
    {
        if (itemObject is null || itemParent is null) return;
        var item = BrennBasicUtil.SpawnObjectWithComponent<XViewData>(itemObject, itemParent.Transform);
        if (item is null) return;
        if (Node(item, "Text")?.GetComponent<Text>() is { } label) label.Value = tagName;
        Node(item, "Toggle")?.GetComponent<Toggle>()?.OnValueChanged.AddListener(on => OnObjTagToggled(tagName, on));
    }

    public void OnClickGround(BaseEventData? eventData)
    {
        panelOpened = !panelOpened;
        panel?.SetActive(panelOpened);
    }

    public void OnDragGroundStart(BaseEventData eventData) => draggingButton = true;

    public void OnDragGroundMove(BaseEventData eventData)
    {
        if (!draggingButton || eventData is not PointerEventData pointer || fpsButton is null || uiCanvas is null) return;
        var canvasRect = uiCanvas.SceneObject.GetComponent<UIRect>();
        // An overlay canvas maps screen points without a camera.
        var camera = uiCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : uiCam;
        if (canvasRect is not null && canvasRect.ScreenPointToLocalPoint(pointer.Position, camera, out Vector2 local))
            fpsButton.AnchoredPosition = local;
    }

    public void OnDragGroundEnd(BaseEventData eventData) => draggingButton = false;

    // The node map names the parts (the shipped template fills it); a part missing from the map, as in
    // an older or hand-made template, is found by name below the view (and kept in the map).
    private static SceneObject? Node(XViewData view, string key)
    {
        if (view.ContainsKey(key)) return view.At(key);
        var found = Find(view.Transform, key);
        if (found is not null && !view.m_NodeMap.ContainsKey(key)) view.AddItem(key, found);
        else Log.Error($"The performance overlay has no node '{key}'.");
        return found;
    }

    private static SceneObject? Find(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) return child.SceneObject;
            if (Find(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
