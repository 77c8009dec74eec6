/*
 * Sweeps a grid of points across one fixed scene and demands that RaycastAll return the same
 * objects in the same order as the slow reference in Expected. Build must run first, because it
 * steps the frame that fills UISystem.Plan, from which the reference takes its graphics and clips.
 * The reference asks those graphics for their present state, so a test may move, hide or destroy
 * objects without stepping and compare again. One list, _hits, receives the result of every
 * RaycastAll call, so an answer has to be checked before the next is requested.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Pointer hits on a screen-space canvas: the event system's answers against the plain full test of
/// every drawn graphic, front first, on shapes that make shortcuts go wrong (turned, squashed to nothing,
/// a hit test of their own, masks, groups) and after moves made since the canvas was last drawn.
/// </summary>
public sealed class GraphicHitTestTests : EngineTestBase
{
    /// <summary>
    /// Its rectangle says nothing about where it can be hit, so rejecting it by its bounds would
    /// give a wrong answer.
    /// </summary>
    private sealed class HitsEverywhere : Graphic
    {
        public override bool Raycast(Vector2 screenPoint, IScreenProjector? eventCamera) => true;
    }

    private readonly List<RaycastResult> _hits = new();

    public GraphicHitTestTests()
    {
        // Puts the centre of the canvas at screen point (200, 150), which the tests add to local
        // offsets. It runs before each test body, and so before Build lays out the canvas.
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 300;
    }

    private static T Add<T>(Transform parent, string name, Vector2 size, Vector3 position, float turn = 0) where T : Graphic, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var g = o.AddComponent<T>();
        g.RectTransform.Size = size;
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        return g;
    }

    private sealed record Fixture(EventSystem System, Canvas Canvas, Image Panel, Image Turned, Image Flat, Image Line, Image Inner, Image Covered, HitsEverywhere Odd);

    private static Fixture Build()
    {
        var system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var panel = Add<Image>(canvas.Transform, "panel", new Vector2(200, 120), new Vector3(-60, 20, 0));
        var turned = Add<Image>(panel.Transform, "turned", new Vector2(60, 20), new Vector3(10, 0, 0), turn: 30);
        // Has no area at all, while "line" below has length but no width and is turned, so its
        // corners fall on two distinct points.
        var flat = Add<Image>(canvas.Transform, "flat", Vector2.Zero, new Vector3(50, -50, 0));
        var line = Add<Image>(canvas.Transform, "line", new Vector2(0, 40), new Vector3(90, 60, 0), turn: 45);
        var masked = Add<Image>(canvas.Transform, "masked", new Vector2(80, 80), new Vector3(120, -90, 0));
        masked.SceneObject.AddComponent<RectMask2D>();
        // Covers 0 to 60 on both axes within a mask that ends at 40, so a strip along its top and
        // right edges is clipped.
        var inner = Add<Image>(masked.Transform, "inner", new Vector2(60, 60), new Vector3(30, 30, 0));
        var grouped = Add<Image>(canvas.Transform, "grouped", new Vector2(50, 50), new Vector3(-150, -100, 0));
        // Drawn like the others but transparent to the pointer, so being in the plan is not enough
        // to be hit.
        grouped.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // Has the same centre as "panel" but is drawn later, so it lies in front and must be the
        // first hit there.
        var covered = Add<Image>(canvas.Transform, "covered", new Vector2(30, 30), new Vector3(-60, 20, 0));
        var odd = Add<HitsEverywhere>(canvas.Transform, "odd", new Vector2(5, 5), new Vector3(180, 140, 0));
        // Kept out of the hits at first, since it would otherwise be among them at every point. A
        // test turns it on when it needs it.
        odd.RaycastTarget = false;
        Add<Image>(canvas.Transform, "off", new Vector2(50, 50), new Vector3(0, -100, 0)).RaycastTarget = false;
        // Draws the canvas once. Without this frame the plan would not hold these graphics.
        Runtime.Step(1f / 60f);
        return new Fixture(system, canvas, panel, turned, flat, line, inner, covered, odd);
    }

    // The full test of each graphic drawn, front first: what the event system must answer.
    private static List<SceneObject> Expected(Vector2 point)
    {
        var plan = UISystem.Plan;
        var hits = new List<SceneObject>();
        // Drawn is ordered from back to front, so walking it backwards gives the front graphic
        // first.
        for (int i = plan.Drawn.Count - 1; i >= 0; i--)
        {
            var g = plan.Drawn[i];
            // DrawnWith runs parallel to Drawn. A null clip means that no mask limits the graphic.
            var clip = plan.DrawnWith[i].Clip;
            // The plan is not rewritten between frames, so it can still list a graphic that has
            // since been destroyed, disabled or hidden.
            if (!g || !g.RaycastTarget || !g.Enabled || !g.SceneObject.ActiveInHierarchy) continue;
            if (clip is { } c && !RectMask2D.Contains(c, point)) continue;
            if (!g.Raycast(point, null) || !CanvasGroup.BlocksRaycastsAt(g.Transform)) continue;
            hits.Add(g.SceneObject);
        }
        return hits;
    }

    private static IEnumerable<Vector2> Points()
    {
        // Starts and ends 2 pixels beyond the 400 by 300 screen, so points just outside it are
        // compared too. The step of 2.5 gives 162 by 122 points, on both whole and half pixels.
        for (float x = -2; x <= 402; x += 2.5f)
        for (float y = -2; y <= 302; y += 2.5f)
            yield return new Vector2(x, y);
    }

    private void AssertAnswersMatchTheFullTest(EventSystem system, Func<Vector2, List<SceneObject>>? expected = null)
    {
        var pointer = new PointerEventData(system);
        var corners = new Vector3[4];
        var points = Points().ToList();
        // The corners of every graphic, where rounding decides.
        foreach (var g in UISystem.Plan.Drawn)
        {
            // A destroyed graphic stays in the plan until the next frame and has no corners to ask
            // for.
            if (!g) continue;
            g.RectTransform.GetWorldCorners(corners);
            // On this canvas world units are screen pixels, so the corners serve as pointer
            // positions directly.
            points.AddRange(corners.Select(c => new Vector2(c.X, c.Y)));
        }
        int hitPoints = 0;
        foreach (var point in points)
        {
            pointer.Position = point;
            system.RaycastAll(pointer, _hits);
            // Uses the full test unless the caller supplies a reference of its own.
            var want = (expected ?? Expected)(point);
            Assert.True(want.SequenceEqual(_hits.Select(h => h.GameObject!)), $"at {point}: want [{string.Join(", ", want.Select(o => o.Name))}], got [{string.Join(", ", _hits.Select(h => h.GameObject!.Name))}]");
            if (want.Count > 0) hitPoints++;
        }
        // Two empty lists also agree, so this makes sure that enough of the points hit something
        // for the comparison to mean anything.
        Assert.True(hitPoints > 100);
    }

    [Fact]
    public void Pointer_hits_are_the_full_test_s_front_first_on_turned_squashed_masked_and_grouped_graphics()
    {
        var f = Build();
        AssertAnswersMatchTheFullTest(f.System);

        // A graphic squashed to a point: its quad test's four edge signs agree (all zero) far outside it.
        var pointer = new PointerEventData(f.System) { Position = new Vector2(5, 5) };
        f.System.RaycastAll(pointer, _hits);
        Assert.Equal(Expected(pointer.Position), _hits.Select(h => h.GameObject!));

        // A graphic with its own hit test is asked wherever the pointer is.
        f.Odd.RaycastTarget = true;
        // The top left of the screen, far from the 5 by 5 rectangle around (380, 290), so only the
        // graphic's own hit test can report it here.
        pointer.Position = new Vector2(1, 299);
        f.System.RaycastAll(pointer, _hits);
        Assert.Contains(f.Odd.SceneObject, _hits.Select(h => h.GameObject));
        AssertAnswersMatchTheFullTest(f.System);
    }

    [Fact]
    public void Graphics_moved_resized_or_turned_since_the_canvas_was_drawn_are_hit_where_they_are_now()
    {
        var f = Build();
        // Canvas point (150, 100), where "covered" is not yet. The move below brings it there.
        var pointer = new PointerEventData(f.System) { Position = new Vector2(200 + 150, 150 + 100) };
        f.System.RaycastAll(pointer, _hits);
        Assert.DoesNotContain(f.Covered.SceneObject, _hits.Select(h => h.GameObject));

        f.Covered.Transform.LocalPosition = new Vector3(150, 100, 0);
        // No frame has run since the move, so positions remembered from drawing would miss it.
        f.System.RaycastAll(pointer, _hits);
        Assert.Equal(f.Covered.SceneObject, _hits[0].GameObject);
        AssertAnswersMatchTheFullTest(f.System);

        f.Turned.RectTransform.Size = new Vector2(150, 8);
        // Turning the panel carries its child "turned" along, so a graphic that was not touched
        // itself must be found at its new place as well.
        f.Panel.Transform.LocalEulerAngles = new Vector3(0, 0, -20);
        f.Inner.RectTransform.Size = new Vector2(200, 200);
        AssertAnswersMatchTheFullTest(f.System);

        // The uneven scale on the canvas shifts and stretches everything below it at once, without
        // a change to any single graphic.
        f.Canvas.Transform.LocalScale = new Vector3(0.5f, 1.5f, 1);
        AssertAnswersMatchTheFullTest(f.System);

        // Redraws, so the same comparison now runs against a plan and clips that match the moved
        // graphics.
        Runtime.Step(1f / 60f);
        AssertAnswersMatchTheFullTest(f.System);
    }

    [Fact]
    public void A_graphic_destroyed_or_hidden_after_drawing_is_not_hit()
    {
        var f = Build();
        // The shared centre of "panel" and "covered". The turned image overlaps it as well and
        // lies between them in the order.
        var at = new Vector2(200 - 60, 150 + 20);
        var pointer = new PointerEventData(f.System) { Position = at };
        f.System.RaycastAll(pointer, _hits);
        Assert.Equal(f.Covered.SceneObject, _hits[0].GameObject);
        Assert.Equal(f.Panel.SceneObject, _hits[^1].GameObject);

        EngineObject.DestroyImmediate(f.Covered.SceneObject);
        // Hiding the panel hides its child "turned" too, so neither may be hit although the plan
        // still lists both.
        f.Panel.SceneObject.SetActive(false);
        f.System.RaycastAll(pointer, _hits);
        Assert.DoesNotContain(_hits, h => h.GameObject == f.Panel.SceneObject || h.GameObject == f.Turned.SceneObject);
        Assert.Equal(Expected(at), _hits.Select(h => h.GameObject!));
        AssertAnswersMatchTheFullTest(f.System);
    }
}
