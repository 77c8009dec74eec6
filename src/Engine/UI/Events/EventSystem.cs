namespace Engine;

/// <summary>
/// The UI's input hub: the current selection, the input module that turns the pointer and keyboard
/// into events, and the raycast of every live raycaster, front first. The last one enabled is
/// <see cref="Current"/>; its module runs once a frame right after Start.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Systems = new();
    private bool _selecting;

    public static EventSystem? Current => Systems.Count > 0 ? Systems[^1] : null;

    /// <summary>Pixels the pointer moves while pressed before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>True while a selection change is sending its deselect and select events.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>The object selected first when nothing is.</summary>
    public SceneObject? FirstSelectedGameObject { get; set; }

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selects an object (null: none), sending deselect to the old one and select to the new.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting) { Log.Error($"Attempting to select '{selected?.Name}' while already selecting an object."); return; }
        if (selected is not null && !selected) selected = null;
        if (ReferenceEquals(selected, CurrentSelectedGameObject)) return;
        data ??= new BaseEventData(this);
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.Deselect);
            CurrentSelectedGameObject = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every raycaster's hits under the pointer, front first: higher sorting layer, then order, then depth.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // A raycaster may enable or disable others while it runs: walk a copy, in a pooled array, since
        // hit tests run every frame.
        var live = BaseRaycaster.LiveRaycasters;
        int count = live.Count;
        var copy = System.Buffers.ArrayPool<BaseRaycaster>.Shared.Rent(count);
        live.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = copy[i];
                if (!r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
                try { r.Raycast(eventData, results); }
                catch (Exception e) { Log.Exception("Raycaster", e); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<BaseRaycaster>.Shared.Return(copy);
        }
        results.Sort(static (a, b) =>
        {
            if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            if (!ReferenceEquals(a.Module, b.Module) && a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
            return b.Depth.CompareTo(a.Depth);
        });
    }

    /// <summary>True while the pointer is over a UI object.</summary>
    public bool IsPointerOverGameObject() => SceneObject.GetComponent<PointerInputModule>()?.PointerOverObject ?? false;

    internal void Process()
    {
        if (CurrentSelectedGameObject is not null && !CurrentSelectedGameObject) CurrentSelectedGameObject = null;
        var module = SceneObject.GetComponent<PointerInputModule>();
        if (module is { Enabled: true }) module.Process(this);
    }

    protected override void OnEnable()
    {
        Systems.Add(this);
        if (FirstSelectedGameObject is { } first && CurrentSelectedGameObject is null) SetSelectedGameObject(first);
    }

    protected override void OnDisable() => Systems.Remove(this);

    internal static void ResetCurrent()
    {
        Systems.Clear();
        BaseRaycaster.LiveRaycasters.Clear();
    }
}
