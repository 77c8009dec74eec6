using Engine;

/// <summary>
/// Counts what a text layout drew: the generator gives six vertices to every unit of the text except
/// those of rich-text tags, so a span's vertices are six times its units outside tags, whatever tags it holds.
/// </summary>
internal static class GeneratedGlyphs
{
    /// <summary>The units in [start, end) of the last layout that have vertices.</summary>
    internal static int Units(TextGenerator generator, int start, int end)
    {
        int count = 0;
        for (int i = Math.Max(0, start); i < end; i++)
            if (!generator.IsTagCharacter(i)) count++;
        return count;
    }
}
