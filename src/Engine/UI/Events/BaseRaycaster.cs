using System.Numerics;

namespace Engine;

/// <summary>
/// Something the event system asks what lies under the pointer: the graphic raycaster of a canvas
/// here, physics raycasters elsewhere. Raycasters take part while enabled on an active object.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    internal static readonly List<BaseRaycaster> LiveRaycasters = new();

    /// <summary>Adds this raycaster's hits under the pointer to the list (any order; the event system sorts).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera screen points go through (null for an overlay canvas).</summary>
    public abstract IScreenProjector? EventCamera { get; }

    /// <summary>Sorting layer value and order of what it hits, compared before hit depth.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    protected override void OnEnable() => LiveRaycasters.Add(this);

    protected override void OnDisable() => LiveRaycasters.Remove(this);
}

/// <summary>
/// Hits the graphics of its canvas under the pointer, front first, from the last frame's drawing list
/// (so what is hit is what was seen): raycast targets whose rectangle holds the point, inside their
/// masks' clip, under groups that block raycasts.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Hits behind an earlier one are still reported (false: only graphics the pointer reaches).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    private Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override IScreenProjector? EventCamera => Canvas?.EventCamera;

    public override int SortOrderPriority => Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null) return;
        var plan = UISystem.Plan;
        var camera = EventCamera;
        var point = eventData.Position;
        int layer = SortingLayer.GetLayerValueFromID(canvas.SortingCanvas.SortingLayerID);
        var root = canvas.RootCanvas;
        var roots = plan.Roots;
        // Without a camera the hit boxes turn away most graphics before the checks below (see UIPlan).
        bool boxesCurrent = false;
        var boxes = camera is null ? plan.HitBoxes(out boxesCurrent) : default;
        for (int i = plan.Drawn.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(roots[i], root)) continue;
            if (camera is null)
            {
                ref readonly var b = ref boxes[i];
                if ((point.X < b.MinX || point.Y < b.MinY || point.X > b.MaxX || point.Y > b.MaxY) && (boxesCurrent || plan.HitBoxFits(i))) continue;
            }
            var (owner, clip) = plan.DrawnWith[i];
            var g = plan.Drawn[i];
            if (!g || !g.RaycastTarget || !g.Enabled || !g.SceneObject.ActiveInHierarchy) continue;
            if (clip is { } c && !RectMask2D.Contains(c, point)) continue;
            if (!g.Raycast(point, camera)) continue;
            if (!CanvasGroup.BlocksRaycastsAt(g.Transform)) continue;
            if (IgnoreReversedGraphics && camera is not null)
            {
                var (_, dir) = camera.ScreenPointToRay(point);
                if (Vector3.Dot(dir, g.Transform.Forward) <= 0) continue;
            }
            var sorting = owner.SortingCanvas;
            results.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Module = this,
                Depth = i,
                SortingLayer = layer,
                SortingOrder = sorting.SortingOrder,
                ScreenPosition = point,
                Distance = camera is null ? 0 : Vector3.Distance(g.Transform.Position, ((Camera)camera).Transform.Position),
            });
        }
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Canvas>() is null) Log.Warning($"GraphicRaycaster on '{SceneObject.Name}' has no canvas; it hits nothing.");
    }
}
