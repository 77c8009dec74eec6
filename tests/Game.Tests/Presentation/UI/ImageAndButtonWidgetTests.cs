/*
 * Checks UI graphics and button helpers by reading back what they produce: vertices, colours,
 * sprites and material values. Graphics are rebuilt directly or drawn by a frame, then inspected
 * through the canvas renderer, which lists three vertices per triangle without sharing. MeshProbe
 * sits in the modifier chain to see the shared vertices before that expansion. Button tests drive
 * the state through Interactable or through the inherited pointer helpers, and compare the look
 * after each change. The animation tests follow values from a renderer's property block, or from a
 * clip, into the image's own material.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Presentation.UI;

public sealed class ImageAndButtonWidgetTests : WidgetTestBase
{
    // Records the mesh a graphic filled before the other modifiers (its own vertices, not the triangle list).
    private sealed class MeshProbe : Behaviour, IMeshModifier
    {
        public readonly List<UIVertex> Vertices = new();
        /// <summary>
        /// Kept apart from the vertex count because triangles share vertices: the full circle has
        /// 102 vertices but 300 indices.
        /// </summary>
        public int Indices;

        /// <summary>
        /// Only reads the mesh and leaves it unchanged. The list is cleared first because a graphic
        /// can be rebuilt more than once, and old vertices would otherwise pile up.
        /// </summary>
        public void ModifyMesh(VertexHelper helper)
        {
            Vertices.Clear();
            for (int i = 0; i < helper.CurrentVertCount; i++) Vertices.Add(helper.PopulateUIVertex(i));
            Indices = helper.CurrentIndexCount;
        }
    }

    /// <summary>
    /// Builds a square circle image and rebuilds it once the probe is attached, so the probe sees
    /// the finished mesh. The horizontal pivot matters because it sets the radius: 0.5 * 200 gives
    /// 100, and a pivot of 0 gives 0.
    /// </summary>
    private static (CircleImage Image, MeshProbe Probe) Circle(float width, float pivotX)
    {
        var o = new SceneObject("circle");
        var image = o.AddComponent<CircleImage>();
        var probe = o.AddComponent<MeshProbe>();
        image.RectTransform.Size = new Vector2(width, width);
        image.RectTransform.Pivot = new Vector2(pivotX, 0.5f);
        var texture = new Texture("tex", 200, 100);
        image.Sprite = new Sprite("sprite", texture, new Rect(100, 0, 100, 100)); // the right half: u 0.5 .. 1
        image.Rebuild();
        return (image, probe);
    }

    /// <summary>
    /// The fan has one centre and 101 ring vertices, 102 in all. The last ring vertex repeats the
    /// first position to close the circle, and 100 segments * 3 gives 300 indices.
    /// </summary>
    [Fact]
    public void A_circle_image_200_wide_is_a_closed_fan_of_100_triangles_with_101_ring_vertices_of_radius_100()
    {
        var (image, probe) = Circle(200, 0.5f);
        Assert.Equal(102, probe.Vertices.Count);
        Assert.Equal(300, probe.Indices);
        Assert.Equal((100, 102), (image.segementCount, image.circleVertexCount));
        Assert.Equal(Vector3.Zero, probe.Vertices[0].Position);
        // The sprite covers u from 0.5 to 1 and v from 0 to 1, so its centre is (0.75, 0.5).
        Assert.Equal(new Vector4(0.75f, 0.5f, 0, 0), probe.Vertices[0].Uv0);
        for (int i = 1; i <= 101; i++) Assert.Equal(100, probe.Vertices[i].Position.Length(), 3);
        Assert.Equal(probe.Vertices[1].Position.X, probe.Vertices[101].Position.X, 3);
        Assert.Equal(probe.Vertices[1].Position.Y, probe.Vertices[101].Position.Y, 3);
        // At angle 0 the ring touches the sprite's right edge (u 1), at 90° its top (v 1).
        Assert.Equal(1f, probe.Vertices[1].Uv0.X, 4);
        // Ring vertices are 360 / 100 = 3.6° apart and start at index 1, so index 26 is 25 steps
        // on, at 90°.
        Assert.Equal(1f, probe.Vertices[26].Uv0.Y, 4);
        Assert.Equal(300, image.CanvasRenderer.VertexCount);
    }

    [Theory]
    [InlineData(200, 0f, 300)]  // radius 0: drawn, but nothing to see
    [InlineData(0, 0.5f, 0)]    // no width: nothing, and no NaN
    public void A_circle_image_without_radius_or_width_shows_nothing(float width, float pivotX, int vertices)
    {
        var (image, _) = Circle(width, pivotX);
        var drawn = image.CanvasRenderer.GetVertices();
        // The count has to be checked by itself: for zero width the list is empty, and the two
        // checks after it would pass whatever the code did.
        Assert.Equal(vertices, drawn.Count);
        Assert.All(drawn, v => Assert.Equal(Vector3.Zero, v.Position));
        Assert.All(drawn, v => Assert.False(float.IsNaN(v.Uv0.X) || float.IsNaN(v.Uv0.Y)));
    }

    /// <summary>
    /// A value of 1 puts a corner 120 from the centre, so the first one, at 120°, is (-60, 103.92).
    /// In the second row 0.5 halves that corner and the 0 in fourth place pulls its corner into the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1, 1, 1, 1, 1 }, -60, 103.92305f, 60, -103.92305f)]
    [InlineData(new[] { 0.5f, 1, 1, 0, 1, 1 }, -30, 51.961525f, 0, 0)]
    public void A_polygon_scales_each_hexagon_corner_by_its_value(float[] values, float x0, float y0, float x3, float y3)
    {
        var polygon = new SceneObject("radar").AddComponent<MyUIPolygon>();
        polygon.Color = new Color(1, 0, 0, 1);
        polygon.DrawPolygon(values);
        // Index 0 holds the centre and indices 1 to 6 hold the corners, so index 4 belongs to the
        // fourth value.
        Assert.Equal(7, polygon.vertexList.Count);
        Assert.Equal(Vector2.Zero, polygon.vertexList[0]);
        Assert.Equal(new Vector2(x0, y0), polygon.vertexList[1]);
        Assert.Equal(new Vector2(x3, y3), polygon.vertexList[4]);
        Assert.Equal(new Vector2(-120, 0), polygon.vertexList[6]);
        var drawn = polygon.CanvasRenderer.GetVertices();
        // Six triangles of three vertices, one for each side of the hexagon.
        Assert.Equal(18, drawn.Count);
        // The last triangle closes the fan: centre, the sixth corner, the first.
        Assert.Equal([Vector3.Zero, new Vector3(-120, 0, 0), new Vector3(x0, y0, 0)], drawn.Skip(15).Select(v => v.Position));
        Assert.All(drawn, v => Assert.Equal((new Color32(255, 0, 0, 255), Vector4.Zero), (v.Color, v.Uv0)));
        // Drawing also logs the corner coordinates. The invariant culture keeps the decimal point
        // the same on any machine.
        Assert.Contains(LoggedOf(LogType.Log), m => m.Contains(x0.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Six values are needed. The rows try the empty array and the nearest count that is still too
    /// short.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_polygon_given_fewer_than_six_values_reports_it_and_keeps_its_shape(int count)
    {
        var polygon = new SceneObject("radar").AddComponent<MyUIPolygon>();
        polygon.DrawPolygon([1f, 1, 1, 1, 1, 1]);
        // Copied with ToList, because a second reference to the same list would compare equal even
        // after the list had been changed.
        var before = polygon.vertexList.ToList();
        polygon.DrawPolygon(new float[count]);
        Assert.Equal(before, polygon.vertexList);
        Assert.Single(LoggedOf(LogType.Error));
        // The mesh drawn from the valid call is still there, so a rejected call does not blank the
        // shape.
        Assert.Equal(18, polygon.CanvasRenderer.VertexCount);
    }

    [Fact]
    public void An_empty_raycast_target_draws_nothing_and_is_still_hit()
    {
        var o = new SceneObject("hit area");
        o.Transform.SetParent(Canvas.Transform, false);
        // The area takes part in hit testing although it has no vertices. It sits under the canvas
        // and has a size, which gives the pointer something to hit.
        var area = o.AddComponent<Empty4Raycast>();
        area.RectTransform.Size = new Vector2(100, 100);
        var trigger = o.AddComponent<EventTrigger>();
        int clicks = 0;
        trigger.Add(EventTriggerType.PointerClick, _ => clicks++);
        Frames(1);
        Assert.Equal(0, area.CanvasRenderer.VertexCount);
        // Press and release land on the same point, which makes them one click on the trigger.
        Pointer(Screen(0, 0), true);
        Pointer(Screen(0, 0), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_image_outline_puts_the_diagonal_copies_at_the_distance_and_the_axis_copies_at_1_4142()
    {
        var image = Box("outlined", Canvas.Transform, new Vector2(10, 10));
        var outline = image.SceneObject.AddComponent<ImageOutline>();
        outline.EffectDistance = new Vector2(2, 2);
        image.Rebuild();
        var drawn = image.CanvasRenderer.GetVertices();
        // A plain image has 6 vertices. Eight shifted copies and the source make nine quads, so
        // 54.
        Assert.Equal(6 * 9, drawn.Count);
        // The source quad comes last and is therefore drawn over its copies. Its first vertex is
        // the reference for the offsets.
        var source = drawn[^6].Position;
        var offsets = Enumerable.Range(0, 8).Select(i => drawn[i * 6].Position - source).Select(d => (MathF.Round(d.X, 4), MathF.Round(d.Y, 4)));
        // Diagonal copies use the full distance on both axes. The axis copies move by 2 * 0.7071 =
        // 1.4142 on a single axis.
        Assert.Equal([(2, 2), (1.4142f, 0), (2, -2), (0, 1.4142f), (-2, 2), (-1.4142f, 0), (-2, -2), (0, -1.4142f)], offsets);

        // A distance of zero adds no copies, leaving just the 6 vertices of the image.
        outline.EffectDistance = Vector2.Zero;
        image.Rebuild();
        Assert.Equal(6, image.CanvasRenderer.VertexCount);
    }

    /// <summary>
    /// Builds a button with an outline, an icon and a label, and gives the states different colours
    /// so that a mix-up shows. The sprites must come in the order default, pressed, disabled, and
    /// at least three are needed.
    /// </summary>
    private ExpendButtonTool Expend(out Image icon, out Text label, out BetterOutline line, Sprite[] sprites)
    {
        var image = Box("button", Canvas.Transform, new Vector2(100, 40));
        line = image.SceneObject.AddComponent<BetterOutline>();
        var button = image.SceneObject.AddComponent<ExpendButtonTool>();
        icon = Box("icon", image.Transform, new Vector2(20, 20));
        var labelObject = new SceneObject("label");
        labelObject.Transform.SetParent(image.Transform, false);
        label = labelObject.AddComponent<Text>();
        button.outline = line;
        button.iconImage = icon;
        button.buttonText = label;
        button.defaultColor = new Color32(0, 255, 0, 255);
        button.disableColor = new Color32(128, 128, 128, 255);
        button.textDefaultcolor = new Color32(255, 255, 255, 255);
        button.textDisableColor = new Color32(64, 64, 64, 255);
        (button.defaultSprite, button.pressedSprite, button.disableSprite) = (sprites[0], sprites[1], sprites[2]);
        return button;
    }

    [Fact]
    public void An_expanded_button_tool_dresses_each_state_and_keeps_the_previous_look_when_highlighted()
    {
        var texture = new Texture("t", 4, 4);
        // The sprites share one texture and one rectangle, so they are told apart as objects and
        // not by what they show.
        var sprites = new[] { "default", "pressed", "disabled" }.Select(n => new Sprite(n, texture, new Rect(0, 0, 4, 4))).ToArray();
        var button = Expend(out var icon, out var label, out var line, sprites);
        Frames(1);

        // Setting Interactable has to restyle the button at once, since no frame runs before the
        // assertion. Icon, outline and label all change together.
        button.Interactable = false;
        Assert.Equal((sprites[2], new Color32(128, 128, 128, 255), new Color32(64, 64, 64, 255)),
            (icon.Sprite, Color32.From(line.EffectColor), Color32.From(label.Color)));
        button.Interactable = true;
        Assert.Equal((sprites[0], new Color32(0, 255, 0, 255), new Color32(255, 255, 255, 255)),
            (icon.Sprite, Color32.From(line.EffectColor), Color32.From(label.Color)));

        Pointer(Screen(0, 0), false); // enter: highlighted
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        // Highlighting has no look of its own: the sprite and outline from the normal state
        // remain.
        Assert.Equal((sprites[0], new Color32(0, 255, 0, 255)), (icon.Sprite, Color32.From(line.EffectColor)));
        Pointer(Screen(0, 0), true); // pressed: the sprite alone changes
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal((sprites[1], new Color32(0, 255, 0, 255)), (icon.Sprite, Color32.From(line.EffectColor)));
    }

    [Fact]
    public void An_outline_button_tool_recolours_outline_and_label_for_disabled_and_normal()
    {
        var image = Box("button", Canvas.Transform, new Vector2(100, 40));
        var line = image.SceneObject.AddComponent<BetterOutline>();
        var button = image.SceneObject.AddComponent<ButtonOutLineTool>();
        // The label is not a child of the button, so the tool can reach it only through its
        // buttonText field.
        var label = new SceneObject("label").AddComponent<Text>();
        button.outline = line;
        button.buttonText = label;
        button.disableColor = new Color32(1, 2, 3, 255);
        button.defaultColor = new Color32(4, 5, 6, 255);
        button.textDisableColor = new Color32(7, 8, 9, 255);
        button.textDefaultcolor = new Color32(10, 11, 12, 255);
        // Disabling comes first so that the return to normal is a real change with colours to
        // restore.
        button.Interactable = false;
        Assert.Equal((new Color32(1, 2, 3, 255), new Color32(7, 8, 9, 255)), (Color32.From(line.EffectColor), Color32.From(label.Color)));
        button.Interactable = true;
        Assert.Equal((new Color32(4, 5, 6, 255), new Color32(10, 11, 12, 255)), (Color32.From(line.EffectColor), Color32.From(label.Color)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Highlight_icons_show_while_an_interactable_button_is_held(bool interactable)
    {
        var image = Box("button", Canvas.Transform, new Vector2(100, 40));
        var button = image.SceneObject.AddComponent<Button>();
        var helper = image.SceneObject.AddComponent<ButtonHighlightIconHelper>();
        // The icon starts hidden, so it can only be visible if the press showed it. For the button
        // that is not interactable it has to stay hidden throughout.
        var icon = new SceneObject("icon", active: false);
        helper.icons.Add(icon);
        button.Interactable = interactable;
        Frames(1);
        Pointer(Screen(0, 0), true);
        Assert.Equal(interactable, icon.ActiveSelf);
        Pointer(Screen(0, 0), false);
        Assert.False(icon.ActiveSelf);
    }

    [Fact]
    public void Image_anim_carries_the_renderers_animated_values_to_the_image_and_passes_over_a_texture_entry()
    {
        var image = Box("anim", Canvas.Transform, new Vector2(10, 10));
        var shared = new Material("shared");
        image.Material = shared;
        var renderer = image.SceneObject.AddComponent<MeshRenderer>();
        var anim = image.SceneObject.AddComponent<ImageAnim>();
        // Adding the component swaps the image's material for a private copy straight away.
        // Animated values written later therefore do not reach other images using the shared one.
        Assert.NotSame(shared, image.Material);
        Assert.Same(anim.m_ImageMat, image.Material);
        // The four entries cover the cases: a colour goes to the image's own colour, a range goes
        // to the material as a float, a disabled entry is skipped, and a texture is passed over
        // even though it is enabled.
        anim.Property.Add(new ImageAnim.Data { name = "_Color", type = "Color", enable = true });
        anim.Property.Add(new ImageAnim.Data { name = "_Glow", type = "Range", enable = true });
        anim.Property.Add(new ImageAnim.Data { name = "_Offset", type = "Vector", enable = false });
        anim.Property.Add(new ImageAnim.Data { name = "_MainTex", type = "Texture", enable = true });
        // The block gets a value for the disabled and texture entries too, so their absence from
        // the material shows that they were skipped and not merely unset.
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0.5f, 0.25f, 1, 1));
        block.SetFloat("_Glow", 0.75f);
        block.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        block.SetTexture("_MainTex", new Texture("other", 2, 2));
        renderer.SetPropertyBlock(block);
        Frames(1);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), image.Color);
        Assert.Equal(0.75f, anim.m_ImageMat!.GetFloat("_Glow"));
        Assert.Equal(Vector4.Zero, anim.m_ImageMat.GetVector("_Offset"));
        Assert.Null(anim.m_ImageMat.GetTexture("_MainTex"));
        // The shared material still has its old value, which proves the copy took the write.
        Assert.Equal(0f, shared.GetFloat("_Glow"));
    }

    [Fact]
    public void Image_anim_made_from_a_template_follows_a_clip_that_animates_its_renderer_s_material_values()
    {
        // The renderer is disabled and serves only to carry the animated values. Here the type is
        // "Float", where the other test uses "Range"; both end up as a material float.
        var made = Template.Parse("AnimatedImage", """
            { "name": "AnimatedImage", "components": [
                { "type": "UIRect", "sizeDelta": [10, 10] },
                { "type": "Image" },
                { "type": "MeshRenderer", "enabled": false },
                { "type": "Engine.Animation" },
                { "type": "ImageAnim", "Property": [
                    { "name": "_Glow", "type": "Float", "enable": true },
                    { "name": "_Offset", "type": "Vector", "enable": true } ] } ] }
            """)!.Instantiate(Canvas.Transform);
        var anim = made.GetComponent<ImageAnim>()!;
        // Checks that the list was filled from the template before anything is animated, since an
        // empty list would leave the material untouched.
        Assert.Equal(["_Glow", "_Offset"], anim.Property.Select(p => p.name));
        var player = made.GetComponent<Engine.Animation>()!;
        // The second curve names one component, "_Offset.y", so only that part of the vector may
        // change.
        player.Clip = new AnimationClip("Pulse", [
            new AnimationCurve("", AnimatedProperty.MaterialFloat, [new(0, 0), new(1, 1)], "_Glow"),
            new AnimationCurve("", AnimatedProperty.MaterialFloat, [new(0, 0), new(1, 4)], "_Offset.y")]);
        Assert.True(player.Play());

        // Two steps of 0.25 s reach the middle of the one-second curves: 0.5 on the way to 1, and
        // 2 on the way to 4.
        Frames(2, 0.25f);

        Assert.Equal(0.5f, anim.m_ImageMat!.GetFloat("_Glow"), 4);
        Assert.Equal(new Vector4(0, 2, 0, 0), anim.m_ImageMat.GetVector("_Offset"));
        Assert.Same(anim.m_ImageMat, made.GetComponent<Image>()!.Material);
    }
}
