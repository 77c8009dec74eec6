/*
 * Checks what the canvas system decides to draw, by building small canvases, stepping a frame and
 * reading the result. UISystem.Plan holds the drawn graphics, batches and final vertices for the
 * screen, while a graphic's CanvasRenderer holds its own mesh around its own origin. Both are
 * brought up to date by a frame, so changes are followed by Frames before the values are read.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class CanvasDrawingTests : EngineTestBase
{
    private static Canvas MakeCanvas(string name = "canvas")
    {
        var o = new SceneObject(name);
        return o.AddComponent<Canvas>();
    }

    private static T Add<T>(Transform parent, string name, Vector2 size, Vector3 position) where T : Graphic, new()
    {
        var o = new SceneObject(name);
        // The local pose is kept on attaching, so the position set below is an offset from the
        // parent.
        o.Transform.SetParent(parent, false);
        var g = o.AddComponent<T>();
        g.RectTransform.Size = size;
        o.Transform.LocalPosition = position;
        return g;
    }

    [Fact]
    public void Graphics_sharing_texture_and_clip_are_one_batch_in_hierarchy_order()
    {
        var canvas = MakeCanvas();
        var a = Add<Image>(canvas.Transform, "a", new Vector2(10, 10), Vector3.Zero);
        var b = Add<Image>(canvas.Transform, "b", new Vector2(10, 10), new Vector3(20, 0, 0));
        // The first two images have no sprite and can share a batch. This one brings its own
        // texture, which forces a second.
        var sprite = new Sprite("s", new Texture("t", 4, 4), new Rect(0, 0, 4, 4));
        var c = Add<Image>(canvas.Transform, "c", new Vector2(10, 10), new Vector3(40, 0, 0));
        c.Sprite = sprite;
        Frames(1);

        var plan = UISystem.Plan;
        Assert.Equal(new Graphic[] { a, b, c }, plan.Drawn);
        Assert.Equal(2, plan.Batches.Count);
        // Two rectangles of two triangles each, six vertices apiece.
        Assert.Equal(12, plan.Batches[0].Count);
        Assert.Same(sprite.Texture, plan.Batches[1].Texture);
        // Overlay units are pixels from the bottom left; the canvas's centre is the screen's.
        Assert.Equal(new Vector3(640 - 5, 360 + 5, 0), plan.Vertices[0].Position);
    }

    [Fact]
    public void Only_dirty_graphics_rebuild_and_a_changed_rect_counts_as_dirty()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas.Transform, "a", new Vector2(10, 10), Vector3.Zero);
        int rebuilt = 0;
        // The callback fires when the graphic is marked dirty and not when its mesh is built: the
        // counter is still 0 after the first frame, and becomes 1 as soon as the colour is set.
        image.RegisterDirtyVerticesCallback(() => rebuilt++);
        Frames(1);
        var first = image.CanvasRenderer.GetVertices()[0].Position;
        Frames(1);
        Assert.Equal(0, rebuilt);

        image.Color = new Color(1, 0, 0);
        Assert.Equal(1, rebuilt);
        image.RectTransform.Size = new Vector2(20, 20);
        Frames(1);
        // Vertex 0 is the top left corner, so growing from 10 to 20 units moves it from (-5, 5) to
        // (-10, 10).
        Assert.NotEqual(first, image.CanvasRenderer.GetVertices()[0].Position);
        Assert.Equal(new Color32(255, 0, 0, 255), image.CanvasRenderer.GetVertices()[0].Color);
    }

    [Fact]
    public void Groups_fade_their_subtree_and_masks_clip_and_cull()
    {
        var canvas = MakeCanvas();
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.AddComponent<UIRect>().Size = new Vector2(100, 100);
        panel.AddComponent<RectMask2D>();
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inside = Add<Image>(panel.Transform, "inside", new Vector2(10, 10), Vector3.Zero);
        var outside = Add<Image>(panel.Transform, "outside", new Vector2(10, 10), new Vector3(0, 0, 0));
        var nested = new SceneObject("mask2");
        nested.Transform.SetParent(panel.Transform, false);
        nested.AddComponent<UIRect>().Size = new Vector2(10, 10);
        // Puts the inner mask at x 495 to 505, well away from the panel's -50 to 50, so the two
        // clips have no area in common.
        nested.Transform.LocalPosition = new Vector3(500, 0, 0);
        nested.AddComponent<RectMask2D>();
        // The local position of zero is kept, so the image moves along to the centre of the far
        // mask and ends up clipped away entirely.
        outside.Transform.SetParent(nested.Transform, false);
        Frames(1);

        var plan = UISystem.Plan;
        Assert.Contains(inside, plan.Drawn);
        Assert.DoesNotContain(outside, plan.Drawn);
        Assert.True(outside.CanvasRenderer.Cull);
        // The panel is 100 units wide and high around the screen centre (640, 360), so its lower
        // left corner is at (590, 310).
        Assert.Equal(new Rect(590, 310, 100, 100), plan.Batches[0].Clip);
        // Half of 255 is 127.5, and the expected byte drops the fraction.
        Assert.Equal(127, plan.Vertices[0].Color.A);
    }

    [Fact]
    public void Canvases_draw_by_sorting_layer_then_order_and_a_nested_override_takes_its_own_place()
    {
        var settings = new Settings();
        // The list runs from rearmost to frontmost.
        settings.Set("rendering.sortingLayers", "Back, Default, Front");
        SortingLayer.Configure(settings);
        var front = MakeCanvas("front");
        front.SortingLayerName = "Front";
        var back = MakeCanvas("back");
        back.SortingLayerName = "Back";
        // A high order counts only within its layer: this canvas is still drawn before "mid" on
        // the Default layer.
        back.SortingOrder = 5;
        var mid = MakeCanvas("mid");
        var fa = Add<Image>(front.Transform, "f", Vector2.One, Vector3.Zero);
        var ba = Add<Image>(back.Transform, "b", Vector2.One, Vector3.Zero);
        var ma = Add<Image>(mid.Transform, "m", Vector2.One, Vector3.Zero);
        var popup = new SceneObject("popup");
        popup.Transform.SetParent(back.Transform, false);
        var popupCanvas = popup.AddComponent<Canvas>();
        // Without the override the popup would be drawn with its parent on the Back layer. With
        // it, the popup goes to Front, where order 1 places it after the "front" canvas.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingLayerName = "Front";
        popupCanvas.SortingOrder = 1;
        var pa = Add<Image>(popup.Transform, "p", Vector2.One, Vector3.Zero);
        Frames(1);

        Assert.Equal(new Graphic[] { ba, ma, fa, pa }, UISystem.Plan.Drawn);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_outlines_add_four_copies_under_the_mesh()
    {
        var canvas = MakeCanvas();
        var sprite = new Sprite("s", new Texture("t", 30, 30), new Rect(0, 0, 30, 30)) { Border = new Vector4(10, 10, 10, 10) };
        var image = Add<Image>(canvas.Transform, "a", new Vector2(100, 50), Vector3.Zero);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        Frames(1);
        var v = image.CanvasRenderer.GetVertices();
        // The borders cut the image into a grid of nine rectangles, with six vertices each.
        Assert.Equal(9 * 6, v.Count);
        // The left edge is at -50 and the border keeps its 10 units, so the first inner column
        // lies at -40 and samples the texture at 10 of 30 pixels.
        Assert.Contains(v, x => x.Position.X == -40 && x.Uv0.X == 10f / 30);

        image.SceneObject.AddComponent<Outline>().EffectDistance = new Vector2(2, 2);
        Frames(1);
        v = image.CanvasRenderer.GetVertices();
        // Four shifted copies plus the mesh itself make five times 54, or 270 vertices.
        Assert.Equal(5 * 9 * 6, v.Count);
        Assert.Equal(new Color32(0, 0, 0, 128), v[0].Color);
        // The copies come first so that the mesh covers them. Vertex 0 therefore belongs to a copy
        // shifted by 2, from -50 to -48, and has the outline's colour.
        Assert.Equal(-48, v[0].Position.X);
    }
}
