using Engine;

/// <summary>
/// Letter spacing for a text: moves every glyph of a line sideways by <see cref="Spacing"/> per
/// character, keeping the line anchored as its alignment says (left lines grow to the right, right
/// lines to the left, centred lines both ways). Only the first language setting spaces its letters.
/// </summary>
public sealed class TextSpacing : BaseMeshEffect
{
    /// <summary>The player preference that picks the language; spacing applies to language 1.</summary>
    public const string LanguagePreference = "GameSetting_LanguageType";

    private enum HorizontalAlignType { Left, Center, Right }

    /// <summary>One generator line as a range of the vertex stream.</summary>
    public sealed class Line
    {
        private readonly int _startVertexIndex, _endVertexIndex, _vertexCount, _enterCount;

        public Line(int startVertexIndex, int length, int enterCount)
        {
            _startVertexIndex = startVertexIndex;
            _vertexCount = length * 6;
            _endVertexIndex = startVertexIndex + _vertexCount - 1;
            _enterCount = enterCount;
        }

        public int StartVertexIndex => _startVertexIndex;
        public int EndVertexIndex => _endVertexIndex;
        public int VertexCount => _vertexCount;
        /// <summary>1 when the line ends in a hard line break (whose empty quad is its last character).</summary>
        public int EnterCount => _enterCount;
    }

    public float Spacing = 1;

    public override void ModifyMesh(VertexHelper helper)
    {
        if (!IsActiveAndEnabled || helper.CurrentVertCount == 0) return;
        var text = GetComponent<Text>();
        if (!text)
        {
            Log.Error("Missing Text component");
            return;
        }
        var align = text!.Alignment switch
        {
            TextAnchor.LowerLeft or TextAnchor.MiddleLeft or TextAnchor.UpperLeft => HorizontalAlignType.Left,
            TextAnchor.LowerCenter or TextAnchor.MiddleCenter or TextAnchor.UpperCenter => HorizontalAlignType.Center,
            _ => HorizontalAlignType.Right,
        };
        var stream = new List<UIVertex>(helper.CurrentIndexCount);
        helper.GetUIVertexStream(stream);
        var lines = Lines(text.CachedTextGenerator, text.Value);
        float s = Preferences.GetInt(LanguagePreference, 1) == 1 ? Spacing : 1;

        foreach (var line in lines)
        {
            int c = line.VertexCount / 6 - line.EnterCount;
            for (int v = line.StartVertexIndex; v <= line.EndVertexIndex && v < stream.Count; v++)
            {
                float k = align switch
                {
                    HorizontalAlignType.Left => (v - line.StartVertexIndex) / 6,
                    HorizontalAlignType.Right => line.EnterCount + (v - line.EndVertexIndex) / 6,
                    _ => (v - line.StartVertexIndex) / 6 - c / 2 + (c % 2 == 0 ? 0.5f : 0f),
                };
                var vertex = stream[v];
                vertex.Position.X += s * k;
                stream[v] = vertex;
            }
        }
        // The helper takes the stream back whole, so both a triangle-stream and a quad mesh end consistent.
        helper.AddUIVertexStream(stream);
    }

    /// <summary>
    /// The lines of the last layout as vertex ranges. A line's characters are the units that have
    /// vertices (tags have none, however many there are); hard breaks mark the lines they end.
    /// </summary>
    internal static List<Line> Lines(TextGenerator generator, string text)
    {
        var lines = new List<Line>(generator.Lines.Count);
        var breaks = new List<int>();
        int position = 0;
        var parts = text.Split('\n');
        for (int i = 0; i + 1 < parts.Length; i++)
        {
            position += parts[i].Length + 1;
            breaks.Add(position);
        }
        int pending = 0, start = 0;
        int count = generator.Characters.Count;
        for (int l = 0; l < generator.Lines.Count; l++)
        {
            int from = generator.Lines[l].StartCharIdx;
            int to = l + 1 < generator.Lines.Count ? generator.Lines[l + 1].StartCharIdx : count;
            int enter = 0;
            if (pending < breaks.Count && to >= breaks[pending])
            {
                enter = 1;
                pending++;
            }
            var line = new Line(start, GeneratedGlyphs.Units(generator, from, to), enter);
            lines.Add(line);
            start = line.EndVertexIndex + 1;
        }
        return lines;
    }
}
