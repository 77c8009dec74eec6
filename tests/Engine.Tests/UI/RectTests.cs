/*
 * Tests the geometry of UI rects: how anchors, pivot, size delta and anchored position place a
 * rect under its parent, and how screen points are tested against it. Other tests cover canvas
 * scaling, group alpha and the world matrices beneath it all. Root and Child build the rect trees,
 * and AssertNear compares positions with a small tolerance. Many tests read a corner or position,
 * change something above or on the rect, and read again, because the first read fills a cache that
 * the change must renew.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class RectTests : EngineTestBase
{
    /// <summary>
    /// Makes a parentless rect. Scale applies to x and y only, so depth stays as given.
    /// </summary>
    private static UIRect Root(Vector2 size, Vector3 position, float scale)
    {
        var rect = new SceneObject("root").AddComponent<UIRect>();
        rect.Size = size;
        rect.Transform.LocalPosition = position;
        rect.Transform.LocalScale = new Vector3(scale, scale, 1);
        return rect;
    }

    // Parent 200 x 100 centred at (100, 50), scaled by 2: its world rect is (-100, -50) .. (300, 150).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40, 20, 0, 0, 60, 30, 140, 70)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 40, 20, 10, 5, -80, -40, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -100, -50, 300, 150)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, -80, -40, 280, 140)]
    [InlineData(1f, 0f, 1f, 1f, 1f, 0.5f, 30, 0, -5, 0, 230, -50, 290, 150)]
    public void World_corners_follow_anchors_pivot_and_size_delta_under_a_scaled_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float deltaX, float deltaY, float posX, float posY,
        float left, float bottom, float right, float top)
    {
        // Second row worked through: the parent's lower left is (-100, -50) locally, and the
        // offset (10, 5) makes it (-90, -45). Doubled and moved by (100, 50) that is (-80, -40).
        // The size 40 x 20 puts the other corner at (-50, -25), which becomes (0, 0).
        var parent = Root(new Vector2(200, 100), new Vector3(100, 50, 0), 2);
        var child = new SceneObject("child").AddComponent<UIRect>();
        child.Transform.SetParent(parent.Transform, false);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        // Between spread anchors the delta is added to the stretched size: -20 on a width of 200
        // gives 180, or 360 in the world.
        child.SizeDelta = new Vector2(deltaX, deltaY);
        child.AnchoredPosition = new Vector2(posX, posY);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corners run from bottom left through top left and top right to bottom right.
        AssertNear(new Vector3(left, bottom, 0), corners[0]);
        AssertNear(new Vector3(left, top, 0), corners[1]);
        AssertNear(new Vector3(right, top, 0), corners[2]);
        AssertNear(new Vector3(right, bottom, 0), corners[3]);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_its_cached_corners_are_renewed()
    {
        var parent = Root(new Vector2(200, 100), Vector3.Zero, 1);
        var child = new SceneObject("child").AddComponent<UIRect>();
        child.Transform.SetParent(parent.Transform, false);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = new Vector2(-20, -20);
        child.AnchoredPosition = new Vector2(5, 0);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The child is 180 x 80 and shifted by 5, so its left edge is at -90 + 5 = -85. This read
        // also fills the corner cache.
        AssertNear(new Vector3(-85, -40, 0), corners[0]);

        // Only the parent is changed. The child's width becomes 400 - 20 = 380 and its left edge
        // -190 + 5 = -185.
        parent.Size = new Vector2(400, 100);
        Assert.Equal(new Vector2(380, 80), child.Size);
        Assert.Equal(new Vector2(5, 0), child.AnchoredPosition);
        child.GetWorldCorners(corners);
        AssertNear(new Vector3(-185, -40, 0), corners[0]);

        // A move without a resize must renew the cached corners as well.
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        child.GetWorldCorners(corners);
        AssertNear(new Vector3(-185, -30, 0), corners[0]);
    }

    [Fact]
    public void Screen_points_reach_the_rect_plane_through_a_camera_canvas()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Projection = CameraProjection.Orthographic;
        // Half the view's height is 360 units, so on a 720 px screen one unit is one pixel and the
        // canvas measures 1280 x 720.
        camera.OrthographicSize = 360;
        var canvasObject = new SceneObject("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 50;
        // The canvas takes its size and its place before the camera during a frame, so one must
        // run before the rect is read.
        Frames(1);

        var rect = canvasObject.GetComponent<UIRect>()!;
        Assert.Equal(new Vector2(1280, 720), rect.Size);
        Assert.True(rect.ScreenPointToWorldPointInRectangle(new Vector2(640, 360), camera, out var world));
        // The screen centre meets the canvas plane 50 units in front of the camera at the origin.
        AssertNear(new Vector3(0, 0, 50), world);
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(1280, 720), camera, out var local));
        Assert.Equal(640, local.X, 2);
        Assert.Equal(360, local.Y, 2);
        Assert.True(rect.ContainsScreenPoint(new Vector2(1, 1), camera));
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0.666667f)]
    [InlineData(1280, 720, 1f, 0.666667f)]
    [InlineData(2400, 1080, 0f, 1.25f)]
    [InlineData(2400, 1080, 1f, 1f)]
    [InlineData(2048, 1536, 0f, 1.066667f)]
    [InlineData(2048, 1536, 1f, 1.422222f)]
    [InlineData(2400, 1080, 0.5f, 1.118034f)]
    public void The_scaler_matches_width_or_height_of_a_1920_by_1080_reference(int width, int height, float match, float expected)
    {
        // Match 0 uses the width ratio, 1 the height ratio. Between them the blend is geometric:
        // 2400 x 1080 gives 1.25 and 1, and at 0.5 the root of their product, 1.118, not the mean
        // 1.125.
        Assert.Equal(expected, CanvasScaler.Scale(new Vector2(width, height), new Vector2(1920, 1080), match), 4);
    }

    [Fact]
    public void An_overlay_canvas_fills_the_screen_in_reference_units()
    {
        Device.ScreenWidth = 2400;
        Device.ScreenHeight = 1080;
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // Matching the height gives 1080 / 1080 = 1, so the rect is as wide as the screen, 2400,
        // and not the reference 1920.
        scaler.MatchWidthOrHeight = 1;
        Frames(1);

        var rect = canvasObject.GetComponent<UIRect>()!;
        Assert.Equal(new Vector2(2400, 1080), rect.Size);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        AssertNear(Vector3.Zero, corners[0]);
        AssertNear(new Vector3(2400, 1080, 0), corners[2]);
    }

    [Fact]
    public void Groups_multiply_alpha_and_stop_at_one_that_ignores_its_parents()
    {
        var top = new SceneObject("top");
        top.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var middle = new SceneObject("middle");
        middle.Transform.SetParent(top.Transform);
        var g = middle.AddComponent<CanvasGroup>();
        g.Alpha = 0.5f;
        g.BlocksRaycasts = false;
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(middle.Transform);

        // The leaf has no group of its own, so its value comes from its ancestors: 0.5 x 0.5 =
        // 0.25.
        Assert.Equal(0.25f, CanvasGroup.AlphaAt(leaf.Transform));
        Assert.False(CanvasGroup.BlocksRaycastsAt(leaf.Transform));
        // Blocking is passed down, not up: the middle group's setting leaves the top one alone.
        Assert.True(CanvasGroup.BlocksRaycastsAt(top.Transform));
        // The walk upwards now ends at the middle group, so the top's 0.5 no longer counts.
        g.IgnoreParentGroups = true;
        Assert.Equal(0.5f, CanvasGroup.AlphaAt(leaf.Transform));
    }

    [Fact]
    public void World_matrices_are_cached_and_renewed_when_an_ancestor_changes()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.Position);

        // The parent's scale doubles the child's offset to (2, 0, 0); the quarter turn after it
        // carries that to (0, 2, 0). Each read caches the matrix that the next change must renew.
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position);
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertNear(new Vector3(0, 2, 0), b.Transform.Position);

        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(10, 0, 0);
        // With false, a keeps its local pose and so moves along with its new parent by 10.
        a.Transform.SetParent(c.Transform, false);
        AssertNear(new Vector3(10, 2, 0), b.Transform.Position);
        // Detaching without that argument keeps the world position, so b stays put now and also
        // when c moves afterwards.
        b.Transform.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), b.Transform.Position);
        c.Transform.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(10, 2, 0), b.Transform.Position);
    }

    /// <summary>
    /// Parents without keeping the world pose, so the child's local values count from the new
    /// parent, even a scaled or moved one.
    /// </summary>
    private static UIRect Child(UIRect parent, string name = "child")
    {
        var rect = new SceneObject(name).AddComponent<UIRect>();
        rect.Transform.SetParent(parent.Transform, false);
        return rect;
    }

    [Theory]
    [InlineData("size")]
    [InlineData("pivot")]
    [InlineData("anchors")]
    public void A_resized_rect_gives_its_new_corners_to_hit_tests(string change)
    {
        var parent = Root(new Vector2(200, 100), Vector3.Zero, 1);
        var image = new SceneObject("image").AddComponent<Image>();
        image.Transform.SetParent(parent.Transform, false);
        var rect = image.RectTransform; // 100 x 100 about the parent's centre
        // 20 units beyond the right edge at 50, so the first raycast misses.
        var point = new Vector2(70, 0);
        Assert.False(image.Raycast(point, null)); // reads, and caches, the corners
        // Each change brings x = 70 inside: the size gives -80 to 80, the left pivot 0 to 100, and
        // the spread anchors a width of 200 + 100, from -150 to 150.
        switch (change)
        {
            case "size": rect.Size = new Vector2(160, 100); break;
            case "pivot": rect.Pivot = new Vector2(0, 0.5f); break;
            default: rect.AnchorMin = new Vector2(0, 0.5f); rect.AnchorMax = new Vector2(1, 0.5f); break;
        }
        Assert.True(image.Raycast(point, null));
    }

    // A 50 x 30 rect about (100, 100): x from 75 to 125, y from 85 to 115; its edges count as inside.
    [Theory]
    [InlineData(75f, 100f, true)]
    [InlineData(74.9f, 100f, false)]
    [InlineData(125f, 100f, true)]
    [InlineData(125.1f, 100f, false)]
    [InlineData(100f, 85f, true)]
    [InlineData(100f, 84.9f, false)]
    [InlineData(100f, 115f, true)]
    [InlineData(100f, 115.1f, false)]
    public void A_point_hits_a_rect_up_to_each_of_its_edges(float x, float y, bool inside)
    {
        var image = new SceneObject("image").AddComponent<Image>();
        image.RectTransform.Size = new Vector2(50, 30);
        image.Transform.LocalPosition = new Vector3(100, 100, 0);
        foreach (float mirror in new[] { 1f, -1f }) // a mirrored rect winds its corners the other way
        {
            // The pivot is central, so mirroring leaves the rect on the same area and the expected
            // answers hold for both signs.
            image.Transform.LocalScale = new Vector3(mirror, 1, 1);
            Assert.Equal(inside, image.Raycast(new Vector2(x, y), null));
            // The image's raycast and the rect's own test must agree on the edges.
            Assert.Equal(inside, image.RectTransform.ContainsScreenPoint(new Vector2(x, y), null));
        }
    }

    [Fact]
    public void Setting_the_size_of_a_stretched_rect_keeps_its_anchors_and_sets_the_difference()
    {
        var child = Child(Root(new Vector2(200, 100), Vector3.Zero, 1));
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.Size = new Vector2(150, 80);
        Assert.Equal(new Vector2(150, 80), child.Size);
        // The delta is the size less the span between the anchors: 150 - 200 = -50 and 80 - 100 =
        // -20.
        Assert.Equal(new Vector2(-50, -20), child.SizeDelta);
        Assert.Equal((Vector2.Zero, Vector2.One), (child.AnchorMin, child.AnchorMax));
    }

    // The parent, 200 x 100 with its pivot at (0.25, 0.75), spans x -50 .. 150 and y -75 .. 25 locally.
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 0f, 1f, 160f, -70f, 10f, 5f)]    // anchored at the parent's bottom right
    [InlineData(0.5f, 0f, 1f, 1f, 0f, 1f, 60f, 20f, 10f, -5f)]   // stretched: the reference is where the pivot falls between the anchors
    public void The_anchored_position_is_read_from_anchors_that_lie_off_the_parents_pivot(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float localX, float localY, float expectedX, float expectedY)
    {
        var parent = Root(new Vector2(200, 100), Vector3.Zero, 1);
        parent.Pivot = new Vector2(0.25f, 0.75f);
        var child = Child(parent);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        // Set last, since the anchored position is to be worked out from this place and the
        // anchors and pivot above. First row: the anchor lies at (150, -75), so (160, -70) reads
        // as (10, 5). Second row: pivot (0, 1) picks x 50 and y 25 between the anchors, so (60,
        // 20) reads as (10, -5).
        child.Transform.LocalPosition = new Vector3(localX, localY, 0);
        Assert.Equal(expectedX, child.AnchoredPosition.X, 3);
        Assert.Equal(expectedY, child.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_3D_anchored_position_carries_the_local_depth()
    {
        var parent = Root(new Vector2(200, 100), Vector3.Zero, 1);
        var child = Child(parent);
        child.Anchor = Vector2.One; // the parent's top right, (100, 50)
        child.AnchoredPosition3D = new Vector3(10, 5, -7);
        // The anchor point plus the offset gives x and y; z is passed through as the local depth.
        Assert.Equal(new Vector3(110, 55, -7), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 5, -7), child.AnchoredPosition3D);
        // The two-dimensional setter moves x and y only and must leave the depth at -7.
        child.AnchoredPosition = new Vector2(1, 2);
        Assert.Equal(new Vector3(101, 52, -7), child.Transform.LocalPosition);
    }

    /// <summary>
    /// Checks that a change two levels up reaches the leaf, in size and in place, though neither
    /// the middle rect nor the leaf is touched.
    /// </summary>
    [Fact]
    public void A_stretched_grandchild_follows_its_top_rect()
    {
        var top = Root(new Vector2(200, 100), Vector3.Zero, 1);
        var middle = Child(top, "middle");
        middle.AnchorMin = Vector2.Zero;
        middle.AnchorMax = Vector2.One;
        middle.Pivot = Vector2.Zero; // so a wider top moves the point the leaf is anchored to
        middle.SizeDelta = new Vector2(-20, -20);
        middle.AnchoredPosition = Vector2.Zero;
        var leaf = Child(middle, "leaf");
        leaf.AnchorMin = Vector2.Zero;
        leaf.AnchorMax = Vector2.One;
        leaf.SizeDelta = new Vector2(-10, -10);
        leaf.AnchoredPosition = Vector2.Zero;
        var corners = new Vector3[4];
        leaf.GetWorldCorners(corners);
        // The middle rect is 180 x 80 and starts at the top's lower left, (-100, -50). The leaf is
        // 10 smaller each way and centred in it, so its corner lies 5 further in.
        AssertNear(new Vector3(-95, -45, 0), corners[0]);
        AssertNear(new Vector3(75, 25, 0), corners[2]);

        top.Size = new Vector2(400, 100);
        // The widths follow down the tree: 400 - 20 = 380 for the middle, then 380 - 10 = 370 for
        // the leaf.
        Assert.Equal(new Vector2(370, 70), leaf.Size);
        leaf.GetWorldCorners(corners);
        AssertNear(new Vector3(-195, -45, 0), corners[0]);
        AssertNear(new Vector3(175, 25, 0), corners[2]);
    }

    [Fact]
    public void Screen_points_are_cast_onto_a_tilted_world_rect_and_a_rect_behind_the_camera_is_missed()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var rect = new SceneObject("panel").AddComponent<UIRect>();
        rect.Size = new Vector2(4, 2);
        rect.Transform.LocalPosition = new Vector3(1, 0.5f, 10);
        rect.Transform.LocalEulerAngles = new Vector3(20, 40, 0);

        // A point inside the 4 x 2 panel is projected to the screen and cast back, so the local
        // result must match the start whatever the tilt.
        var onPanel = rect.Transform.TransformPoint(new Vector3(1.5f, -0.5f, 0));
        var screen = camera.WorldToScreenPoint(onPanel);
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), camera, out var local));
        Assert.Equal(1.5f, local.X, 2);
        Assert.Equal(-0.5f, local.Y, 2);
        Assert.True(rect.ContainsScreenPoint(new Vector2(screen.X, screen.Y), camera));
        // The panel's right edge is at 2, so 2.5 is on its plane but outside the rect.
        var beside = camera.WorldToScreenPoint(rect.Transform.TransformPoint(new Vector3(2.5f, 0, 0)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(beside.X, beside.Y), camera));

        // Behind the camera, the plane could only be met by running the ray backwards, which must
        // not count as a hit.
        rect.Transform.LocalPosition = new Vector3(1, 0.5f, -10);
        var center = new Vector2(Device.ScreenWidth / 2f, Device.ScreenHeight / 2f);
        Assert.False(rect.ScreenPointToWorldPointInRectangle(center, camera, out _));
        Assert.False(rect.ContainsScreenPoint(center, camera));
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since rotations and scales leave small
    /// rounding errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
