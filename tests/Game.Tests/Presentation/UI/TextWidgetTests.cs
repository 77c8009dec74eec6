/*
 * Checks the text widgets and mesh effects against layouts of a real font. MakeText builds a label
 * on a canvas of its own; Rebuild or a frame then lays it out, and the effects read that layout
 * when ModifyMesh is called. Synthetic supplies a mesh with simple known positions in place of the
 * real glyph mesh, and Stream reads the result back, so each shift, colour or copy can be worked
 * out by hand. For the effects that count characters, the synthetic mesh has to match the number
 * of glyphs in the laid-out text.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Presentation.UI;

/// <summary>The text widgets and mesh effects on real layouts of the shipped font and on synthetic vertex streams.</summary>
public sealed class TextWidgetTests : GameTestBase
{
    /// <summary>
    /// Five levels up lead from the build output folder (project, bin, configuration, framework) to
    /// the root that holds both tests and content.
    /// </summary>
    private static readonly string Fonts =
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "resources", "Fonts"));

    /// <summary>
    /// Read from disk on first use and then shared by the tests, since parsing a font for each
    /// label would be wasted work.
    /// </summary>
    private static readonly Lazy<Font> Latin = new(() => Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf")))!);

    private static T MakeText<T>(string value, Vector2 size, TextAnchor alignment = TextAnchor.UpperLeft) where T : Text, new()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var o = new SceneObject("Label");
        o.Transform.SetParent(canvas.Transform, false);
        var text = o.AddComponent<T>();
        text.Font = Latin.Value;
        text.FontSize = 20;
        text.Alignment = alignment;
        text.RectTransform.Size = size;
        text.Value = value;
        return text;
    }

    // A stream of n characters, six vertices each, every one at x = 0, as a synthetic mesh for the effects.
    private static VertexHelper Synthetic(int characters, Func<int, float>? y = null)
    {
        // Every X is 0, so after an effect has run the X of a vertex is the shift it was given.
        // Six vertices are the two triangles of a character.
        var helper = new VertexHelper();
        var stream = new List<UIVertex>();
        for (int i = 0; i < characters * 6; i++)
            stream.Add(UIVertex.At(new Vector3(0, y?.Invoke(i) ?? 0, 0), new Color32(10, 20, 30, 255), Vector2.Zero));
        helper.AddUIVertexStream(stream);
        return helper;
    }

    private static List<UIVertex> Stream(VertexHelper helper)
    {
        var list = new List<UIVertex>();
        helper.GetUIVertexStream(list);
        return list;
    }

    /// <summary>
    /// Each glyph moves by a whole or half number of spacings from the anchor. For four glyphs in
    /// the centre the first goes 1.5 spacings to the left, -1.5 * 2.5 = -3.75; on the left the
    /// first stays in place, and on the right the last does.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, new[] { -1.5f, -0.5f, 0.5f, 1.5f })]
    [InlineData(TextAnchor.UpperLeft, new[] { 0f, 1f, 2f, 3f })]
    [InlineData(TextAnchor.LowerRight, new[] { -3f, -2f, -1f, 0f })]
    public void Spacing_spreads_a_line_of_four_from_its_anchor(TextAnchor alignment, float[] steps)
    {
        var text = MakeText<Text>("abcd", new Vector2(300, 40), alignment);
        var spacing = text.SceneObject.AddComponent<TextSpacing>();
        spacing.Spacing = 2.5f;
        // The lines are read from the cached layout, so the text must be laid out before the
        // effect runs.
        text.Rebuild();
        var helper = Synthetic(4);
        spacing.ModifyMesh(helper);
        var xs = Stream(helper).Select(v => v.Position.X).ToList();
        for (int c = 0; c < 4; c++)
            for (int k = 0; k < 6; k++) Assert.Equal(steps[c] * 2.5f, xs[c * 6 + k], 4);
    }

    [Fact]
    public void Spacing_counts_glyphs_not_tags_and_keeps_the_languages_other_than_the_first_at_one()
    {
        // Two colour tags (one of eight digits) on the last line: the line still has four glyphs.
        var text = MakeText<Text>("<color=#ff0000>ab</color><color=#00ff00ff>cd</color>", new Vector2(300, 40), TextAnchor.MiddleCenter);
        var spacing = text.SceneObject.AddComponent<TextSpacing>();
        spacing.Spacing = 4;
        text.Rebuild();
        var lines = TextSpacing.Lines(text.CachedTextGenerator, text.Value);
        // 24 vertices are four glyphs of six; the tags add none. The first of four centred glyphs
        // then moves by -1.5 * 4 = -6.
        Assert.Equal(24, Assert.Single(lines).VertexCount);
        var helper = Synthetic(4);
        spacing.ModifyMesh(helper);
        Assert.Equal(-6f, Stream(helper)[0].Position.X, 4);

        // With this preference at 2 the spacing of 4 is not used and 1 takes its place, giving
        // -1.5. It is read when the mesh is modified, so no new layout is needed.
        Preferences.SetInt(TextSpacing.LanguagePreference, 2);
        helper = Synthetic(4);
        spacing.ModifyMesh(helper);
        Assert.Equal(-1.5f, Stream(helper)[0].Position.X, 4);

        // Nothing but tags: a line of no glyphs, which moves nothing.
        text.Value = "<color=#ff0000></color>";
        text.Rebuild();
        Assert.Equal(0, Assert.Single(TextSpacing.Lines(text.CachedTextGenerator, text.Value)).VertexCount);
        // The mesh has one character while the line has none, so the effect must not reach for a
        // first glyph of the line.
        helper = Synthetic(1);
        spacing.ModifyMesh(helper);
        Assert.All(Stream(helper), v => Assert.Equal(0f, v.Position.X));
    }

    [Fact]
    public void Spacing_marks_a_line_ended_by_a_break_and_keeps_its_last_glyph_in_place_when_right_aligned()
    {
        var text = MakeText<Text>("abc\nde", new Vector2(300, 80), TextAnchor.UpperRight);
        var spacing = text.SceneObject.AddComponent<TextSpacing>();
        text.Rebuild();
        var lines = TextSpacing.Lines(text.CachedTextGenerator, text.Value);
        // The break takes six vertices like a glyph: "abc" with its break covers 0 to 23 and "de"
        // 24 to 35. EnterCount is 1 only for the line that a break ends.
        Assert.Equal([(0, 23, 1), (24, 35, 0)], lines.Select(l => (l.StartVertexIndex, l.EndVertexIndex, l.EnterCount)));
        var helper = Synthetic(6);
        spacing.ModifyMesh(helper);
        var xs = Stream(helper).Select(v => v.Position.X).ToList();
        // The spacing was left at its default, which these steps show to be 1. The break does not
        // count for the alignment: "c" stays at 0 and the break's own vertices land one step
        // beyond it.
        Assert.Equal([-2f, -1f, 0f, 1f, -1f, 0f], Enumerable.Range(0, 6).Select(c => xs[c * 6]));
    }

    [Fact]
    public void Spacing_on_an_object_without_a_text_logs_and_leaves_the_mesh()
    {
        var o = new SceneObject("Plain");
        var spacing = o.AddComponent<TextSpacing>();
        var helper = Synthetic(2);
        // Without a text there is no layout to read, so the effect logs the error and hands the
        // mesh back unmoved.
        spacing.ModifyMesh(helper);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "Missing Text component");
        Assert.All(Stream(helper), v => Assert.Equal(0f, v.Position.X));
    }

    [Fact]
    public void Gradient_runs_from_the_bottom_colour_to_the_top_and_a_flat_mesh_takes_the_top()
    {
        var o = new SceneObject("G");
        var gradient = o.AddComponent<XTempTextGradient>();
        // The heights repeat as -10, 30 and 10: bottom, top and exactly half way. Half of 255 is
        // 127.5 and is cut to 127. The mesh's own colour (10, 20, 30) does not show through.
        var helper = Synthetic(2, i => i % 3 == 0 ? -10 : i % 3 == 1 ? 30 : 10);
        gradient.ModifyMesh(helper);
        var stream = Stream(helper);
        Assert.Equal(new Color32(0, 0, 0, 255), stream[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), stream[1].Color);
        Assert.Equal(new Color32(127, 127, 127, 255), stream[2].Color);

        // All heights are the same, so there is no span to divide by, and the top colour is used
        // for the whole mesh.
        var flat = Synthetic(2, _ => 5);
        gradient.ModifyMesh(flat);
        Assert.All(Stream(flat), v => Assert.Equal(new Color32(255, 255, 255, 255), v.Color));
    }

    [Fact]
    public void Soft_shadow_puts_nine_shadows_of_the_glyphs_before_the_glyphs()
    {
        var text = MakeText<Text>("abc", new Vector2(300, 40));
        // The shipped shader of that name: its glyphs' second uv set is theirs alone.
        string source = File.ReadAllText(Path.Combine(Fonts, "..", "Shaders", "Text Effects", "Fancy Text.shader"));
        var fancy = ShaderParser.Parse("Shaders/Text Effects/Fancy Text", source, out var problems);
        Assert.True(fancy is not null, string.Join("; ", problems));
        Assert.Equal(SoftShadow.FancyTextShader, fancy!.ShaderName);
        // The material matters for the last check of this test: with this shader the shadows must
        // not carry the glyphs' second uv set, so theirs is zero.
        text.Material = new Material("fancy") { Shader = fancy };
        var shadow = text.SceneObject.AddComponent<SoftShadow>();
        shadow.EffectColor = new Color(0, 0, 0, 1);
        text.Rebuild();
        var helper = new VertexHelper();
        var glyphs = new List<UIVertex>();
        // Three glyphs of six vertices, each at its own X, so that a vertex out of order in the
        // copied glyphs would be noticed.
        for (int i = 0; i < 18; i++)
        {
            var v = UIVertex.At(new Vector3(i, 0, 0), new Color32(255, 255, 255, 200), Vector2.Zero);
            v.Uv1 = new Vector4(1, 1, 0, 0);
            glyphs.Add(v);
        }
        helper.AddUIVertexStream(glyphs);
        shadow.ModifyMesh(helper);
        var stream = Stream(helper);

        Assert.Equal(9 * 18 + 18, stream.Count);
        // The glyphs come last and unchanged, so that they are drawn over their shadows.
        Assert.Equal(glyphs, stream.Skip(9 * 18));
        // The first shadow at the effect distance, then the eight around it, x outer and y inner.
        var offsets = new List<Vector2> { new(1, -1) };
        // The eight are one pixel around (1, -1) and run (0, -2), (0, -1), (0, 0), (1, -2) and so
        // on; the middle is skipped because it is the first shadow.
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                if (x != 0 || y != 0) offsets.Add(new Vector2(1 + x, -1 + y));
        for (int s = 0; s < 9; s++)
        {
            var first = stream[s * 18];
            Assert.Equal(new Vector3(offsets[s], 0), first.Position);
            // An opaque effect colour gives each single shadow an alpha of 64. That is scaled by
            // the glyph's own alpha of 200: 64 * 200 / 255 = 50, with the rest cut off.
            Assert.Equal(new Color32(0, 0, 0, (byte)(64 * 200 / 255)), first.Color);
            Assert.Equal(Vector4.Zero, first.Uv1);
        }
    }

    [Fact]
    public void Soft_shadow_of_the_glyphs_only_leaves_what_other_effects_put_in_front()
    {
        var text = MakeText<Text>("ab", new Vector2(300, 40));
        var shadow = text.SceneObject.AddComponent<SoftShadow>();
        text.Rebuild();
        // Six vertices of an outline copy in front of the two glyphs.
        var helper = Synthetic(3);
        shadow.ModifyMesh(helper);
        // The sum is 132: the 6 vertices ahead of the glyphs, 9 shadows of the 12 glyph vertices,
        // and the whole stream of 18.
        Assert.Equal(6 + 9 * 12 + 18, Stream(helper).Count);

        // Tags have no vertices: "<b>ab</b>" casts from its last twelve vertices as well.
        text.Value = "<b>ab</b>";
        text.Rebuild();
        helper = Synthetic(3);
        shadow.ModifyMesh(helper);
        Assert.Equal(6 + 9 * 12 + 18, Stream(helper).Count);

        // With the flag off the whole mesh casts shadows, so there are nine copies of all 18
        // vertices and the mesh itself, 180.
        shadow.onlyInitialCharactersDropShadow = false;
        helper = Synthetic(3);
        shadow.ModifyMesh(helper);
        Assert.Equal(10 * 18, Stream(helper).Count);
    }

    /// <summary>
    /// The alpha is held to 0 to 1, multiplied by 255 and cut: 0.5 gives 127, 7f; 0.02 gives 5, 05;
    /// 1.4 gives ff. Only tags of eight digits change; the one of six is left alone, and upper case
    /// tags are found too.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "7f")]
    [InlineData(0.02f, "05")]
    [InlineData(1.4f, "ff")]
    public void Rich_text_colour_tags_take_the_texts_alpha(float alpha, string digits)
    {
        var text = MakeText<Text>("<color=#FF0000FF>a</color> b <COLOR=#00ff0080>c</color><color=#123456>d</color>", new Vector2(300, 40));
        text.SceneObject.AddComponent<RichTextAlphaUpdater>();
        // Setting the colour rewrites the tags at once. The frame below shows that a later update
        // does not undo it.
        text.Color = new Color(1, 1, 1, alpha);
        Assert.Equal($"<color=#FF0000{digits}>a</color> b <COLOR=#00ff00{digits}>c</color><color=#123456>d</color>", text.Value);
        Frames(1);
        Assert.Contains("#FF0000" + digits, text.Value);
    }

    [Fact]
    public void Ellipsis_cuts_ten_visible_of_fifteen_to_nine_and_leaves_a_fitting_text()
    {
        var probe = MakeText<Text>("", new Vector2(1000, 1000));
        var settings = probe.Settings();
        // A little wider than one word with its space, so each word of four letters fills a line.
        // The probe label only serves to get the settings for this measurement.
        float word = new TextGenerator().GetPreferredWidth("ABCD ", settings) + 4;
        float line = Latin.Value.LineHeight(20);
        // Lines of one word each; two of the three lines fit.
        var text = MakeText<Text>("", new Vector2(word, line * 2 + 1));

        // "ABCD FGHI " is ten visible characters on two lines. One of them is given up for the
        // dots, which leaves nine. True means that the text was cut.
        Assert.True(text.SetTextWithEllipsis("ABCD FGHI KLMNO"));
        Assert.Equal("ABCD FGHI...", text.Value);
        Assert.False(text.SetTextWithEllipsis("ABCD"));
        Assert.Equal("ABCD", text.Value);
        // Tags count as units of the text but are never cut through.
        Assert.False(text.SetTextWithEllipsis("<color=#ff0000>AB</color> <color=#00ff00>CD</color>"));
        Assert.True(text.SetTextWithEllipsis("ABCD FGHI<color=#ff0000> KL</color>"));
        // The cut falls after nine glyphs, and an opening tag standing right there is kept whole.
        // No closing tag is added after the dots.
        Assert.Equal("ABCD FGHI<color=#ff0000>...", text.Value);
        Assert.True(text.SetTextWithEllipsis("ABCD FGH<color=#ff0000>I KL</color>"));
        Assert.Equal("ABCD FGH<color=#ff0000>I...", text.Value);
        Assert.True(text.SetTextWithEllipsis("ABCD <b>FGHI</b> KLMNO"));
        Assert.Equal("ABCD <b>FGHI</b>...", text.Value);

        var none = MakeText<Text>("", new Vector2(word, 1));
        // A box one pixel high shows no line at all, so nothing of the text is left and only the
        // dots remain.
        Assert.True(none.SetTextWithEllipsis("ABCD"));
        Assert.Equal("...", none.Value);
    }

    [Fact]
    public void Typer_shows_a_character_every_fourth_frame_of_four_hundredths()
    {
        var typer = MakeText<TyperText>("before", new Vector2(300, 40));
        Assert.False(typer.CheckIsEndTypewriter());
        typer.SetTypewriterContent("abc");
        var seen = new List<string>();
        // A character appears on steps 4, 8 and 12, every 0.16 s. The old text stays until the
        // first one is due, and the typing counts as ended on the step that shows the last.
        for (int i = 0; i < 12; i++)
        {
            Runtime.Step(0.04f);
            seen.Add(typer.Value);
        }
        Assert.Equal(["before", "before", "before", "a", "a", "a", "a", "ab", "ab", "ab", "ab", "abc"], seen);
        Assert.True(typer.CheckIsEndTypewriter());

        // A copy types on its own.
        var copy = SceneObject.Instantiate(typer.SceneObject).GetComponent<TyperText>()!;
        // Sharing this object would let the copy's typing run into the original's text.
        Assert.NotSame(typer.textStr, copy.textStr);

        // Empty content is finished at once and does not clear the label: the last typed text
        // stays.
        typer.SetTypewriterContent("");
        Assert.True(typer.CheckIsEndTypewriter());
        Frames(3);
        Assert.Equal("abc", typer.Value);
    }

    [Fact]
    public void Out_fit_text_steps_down_from_the_maximum_until_every_character_shows()
    {
        string value = "one two three four five six seven";
        var text = MakeText<OutFitText>(value, new Vector2(120, 60));
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 30;
        Frames(1);

        var generator = text.CachedTextGenerator;
        Assert.Equal(value.Length, generator.CharacterCountVisible);
        Assert.Equal(generator.Lines.Count, text.VisibleLines);
        Assert.True(text.VisibleLines > 1);
        int used = generator.FontSizeUsedForBestFit;
        // An upper bound of 29 and not 30 proves that the size really was stepped down from the
        // maximum.
        Assert.InRange(used, 8, 29);
        var bigger = text.Settings();
        bigger.ResizeTextForBestFit = false;
        // One size larger must lose characters, which shows that the size found is the largest
        // that fits. A generator of its own does the trial, so the label's cached layout is not
        // replaced.
        bigger.FontSize = used + 1;
        var probe = new TextGenerator();
        probe.Populate(value, bigger);
        Assert.True(probe.CharacterCountVisible < value.Length);
        Assert.Equal(generator.Verts.Count, text.CanvasRenderer.VertexCount);

        text.ResizeTextForBestFit = false;
        text.FontSize = 12;
        Frames(1);
        Assert.Equal(12, text.CachedTextGenerator.FontSizeUsedForBestFit);

        // A maximum below the minimum lays nothing out: the last layout stays.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMaxSize = 5;
        text.Value = "changed";
        Frames(1);
        Assert.Equal(12, text.CachedTextGenerator.FontSizeUsedForBestFit);
        // The count is still that of the first sentence and not the 7 of "changed", so neither the
        // size nor the characters were laid out anew.
        Assert.Equal(value.Length, text.CachedTextGenerator.Characters.Count);

        text.ResizeTextForBestFit = false;
        text.Value = "";
        Frames(1);
        // An empty text draws nothing but still counts as one visible line.
        Assert.Equal(0, text.CanvasRenderer.VertexCount);
        Assert.Equal(1, text.VisibleLines);
    }

    [Fact]
    public void A_link_text_opens_its_address_and_an_empty_one_only_logs()
    {
        var o = new SceneObject("Link");
        var link = o.AddComponent<RSuperLinkText>();
        // The click handler does not need its event data, so null will do. With no address set it
        // logs and must not ask the device to open anything.
        link.OnPointerClick(null!);
        Assert.Contains(Logged, l => l.Message == "无法打开的链接，链接为空");
        Assert.Empty(Device.OpenedUrls);
        link.SetSuperLink("https://example.org/news");
        link.OnPointerClick(null!);
        Assert.Equal(["https://example.org/news"], Device.OpenedUrls);
        Assert.Contains(Logged, l => l.Message == "点击到了superLink:  https://example.org/news");
    }
}
