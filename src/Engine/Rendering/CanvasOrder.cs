using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a renderer drawn among the canvases is.</summary>
public enum SortedRendererKind
{
    /// <summary>One sub-mesh of a mesh renderer (<see cref="SortedRenderer.Mesh"/>).</summary>
    Mesh,
    Line,
    Trail,
    Particles,
}

/// <summary>
/// A renderer that a camera drawing on the screen draws among the canvases instead of in its own pass,
/// because it was given a sorting layer or order (effects put between UI panels).
/// </summary>
public struct SortedRenderer
{
    /// <summary>Sorting layer, then order, as canvases are keyed.</summary>
    public long Key;

    /// <summary>The camera whose view and projection it is drawn with.</summary>
    public CameraPlan Camera;

    public SortedRendererKind Kind;

    /// <summary>The line, trail or particle system; for a mesh, the renderer of <see cref="Mesh"/>.</summary>
    public Renderer Renderer;

    /// <summary>The draw of a mesh renderer's sub-mesh (unused for the other kinds).</summary>
    public DrawItem Mesh;
}

/// <summary>
/// One step of what is drawn over the cameras' pictures: a run of UI batches (<see cref="FirstBatch"/>,
/// <see cref="BatchCount"/> of <see cref="UIPlan.Batches"/>) or, when <see cref="Renderer"/> is not -1,
/// one of <see cref="RenderPlan.AmongCanvases"/>.
/// </summary>
public readonly record struct UIOrderStep(int FirstBatch, int BatchCount, int Renderer)
{
    public bool IsCanvas => Renderer < 0;
}

/// <summary>
/// Takes the renderers with a sorting layer or order out of the passes of the cameras that draw on the
/// screen and merges them with the canvases by sorting layer, then order: canvases of a key draw before
/// the renderers of the same key, so an effect set to its panel's order draws over that panel and under
/// the next. Cameras drawing into a texture keep such renderers in their own pass (the canvases are
/// drawn on the screen). Main thread only; warm, it allocates nothing.
/// </summary>
internal static class CanvasOrderPlanner
{
    private static readonly StableKeySort<SortedRenderer, long> Sorter = new(64);

    /// <summary>Moves the camera's renderers that sort among canvases into the plan's list, in the camera's drawing order.</summary>
    internal static void Lift(RenderPlan plan, CameraPlan cp)
    {
        if (cp.Target is not null || cp.Replacement is not null) return;
        LiftMeshes(plan, cp, cp.Opaque);
        LiftOthers(plan, cp, cp.Lines, SortedRendererKind.Line);
        LiftOthers(plan, cp, cp.Trails, SortedRendererKind.Trail);
        LiftMeshes(plan, cp, cp.Transparent);
        LiftOthers(plan, cp, cp.Particles, SortedRendererKind.Particles);
    }

    private static void LiftMeshes(RenderPlan plan, CameraPlan cp, List<DrawItem> items)
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Renderer is { SortsAmongCanvases: true } r)
            {
                plan.AmongCanvases.Add(new SortedRenderer
                {
                    Key = r.CanvasSortKey, Camera = cp, Kind = SortedRendererKind.Mesh, Renderer = r, Mesh = item,
                });
                continue;
            }
            if (kept != i) items[kept] = item;
            kept++;
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    private static void LiftOthers<T>(RenderPlan plan, CameraPlan cp, List<T> renderers, SortedRendererKind kind) where T : Renderer
    {
        int kept = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.SortsAmongCanvases)
            {
                plan.AmongCanvases.Add(new SortedRenderer
                {
                    Key = r.CanvasSortKey, Camera = cp, Kind = kind, Renderer = r,
                });
                continue;
            }
            if (kept != i) renderers[kept] = r;
            kept++;
        }
        renderers.RemoveRange(kept, renderers.Count - kept);
    }

    /// <summary>Sorts the lifted renderers and fills <see cref="RenderPlan.UIOrder"/> with them and the canvases' runs.</summary>
    internal static void Merge(RenderPlan plan, UIPlan ui)
    {
        var sorted = plan.AmongCanvases;
        SortByKey(sorted);
        var steps = plan.UIOrder;
        int run = 0, next = 0;
        while (run < ui.Runs.Count || next < sorted.Count)
        {
            if (run < ui.Runs.Count && (next == sorted.Count || ui.Runs[run].Key <= sorted[next].Key))
            {
                int count = ui.BatchCountOf(run);
                if (count > 0) steps.Add(new UIOrderStep(ui.Runs[run].FirstBatch, count, -1));
                run++;
            }
            else
            {
                steps.Add(new UIOrderStep(0, 0, next));
                next++;
            }
        }
    }

    /// <summary>
    /// Sorts by key, equal keys in the order they were planned. The keys are sorted with an index beside
    /// them and the entries moved once: a comparison sort of the entries themselves, each holding a whole
    /// draw, copies them at every compare, and made the plan of 200 such renderers 2.6 times the plan of
    /// the same renderers left in their camera's pass (1.4 to 1.6 times this way).
    /// </summary>
    private static void SortByKey(List<SortedRenderer> items)
    {
        int n = items.Count;
        if (n < 2) return;
        var keys = Sorter.Keys(n);
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < n; i++) keys[i] = span[i].Key;
        Sorter.Apply(items, n);
    }

    internal static void Clear(RenderPlan plan)
    {
        plan.AmongCanvases.Clear();
        plan.UIOrder.Clear();
    }
}
