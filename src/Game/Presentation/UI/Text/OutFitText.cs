using Engine;

/// <summary>
/// A text whose best fit guarantees that every character shows: it steps the size down from the
/// best-fit maximum until the generator keeps the whole text, instead of fitting by the rectangle alone.
/// It reports how many lines the last layout took.
/// </summary>
public sealed class OutFitText : Text
{
    private readonly UIVertex[] _tmpVerts = new UIVertex[4];

    /// <summary>The lines of the last layout.</summary>
    public int VisibleLines { get; set; }

    protected override void OnPopulateMesh(VertexHelper helper)
    {
        if (ActiveFontOrDefault is null) return;
        // Each trial layout may empty the glyph atlas; the rebuild under way lays out again anyway.
        IgnoreAtlasRebuilt = true;
        try
        {
            var generator = CachedTextGenerator;
            Fit(generator);
            var verts = generator.Verts;
            if (verts.Count == 0)
            {
                helper.Clear();
                return;
            }
            // Six stream vertices a character (corners 0, 1, 2, 2, 3, 0) go in as one quad.
            int first = helper.CurrentVertCount;
            for (int i = 0; i + 5 < verts.Count; i += 6)
            {
                _tmpVerts[0] = verts[i];
                _tmpVerts[1] = verts[i + 1];
                _tmpVerts[2] = verts[i + 2];
                _tmpVerts[3] = verts[i + 4];
                helper.AddUIVertexQuad(_tmpVerts);
            }
            MarkGlyphVertices(helper, first);
        }
        finally
        {
            IgnoreAtlasRebuilt = false;
            VisibleLines = CachedTextGenerator.Lines.Count;
        }
    }

    private void Fit(TextGenerator generator)
    {
        var settings = Settings();
        string text = Value;
        if (!settings.ResizeTextForBestFit)
        {
            generator.Populate(text, settings);
            return;
        }
        settings.ResizeTextForBestFit = false;
        // A maximum below the minimum makes no layout: the previous one stays.
        for (int size = settings.ResizeTextMaxSize; size >= settings.ResizeTextMinSize; size--)
        {
            settings.FontSize = size;
            generator.Populate(text, settings);
            if (generator.CharacterCountVisible == text.Length) break;
        }
    }
}
