using Hb = HarfBuzzSharp;

namespace Engine;

/// <summary>
/// One font's shaped words: the advance of each UTF-16 unit of a word (a word with the spaces after
/// it), in font units, by the script it was shaped with. A layout of words shaped before reads their
/// advances instead of calling HarfBuzz; a word whose glyphs do not fall one to a unit (a cluster of
/// several glyphs) is shaped every time, so the sums come out as shaping gives them. Main thread only.
/// </summary>
internal sealed class WordShapes
{
    // Past this many units or words the store starts again empty, so it stays a few megabytes at most.
    private const int MaxUnits = 1 << 20, MaxWords = 1 << 16, MaxWordLength = 128;
    private const int Unshared = -1;

    private readonly List<(Hb.Script Script, Dictionary<string, int> Words)> _scripts = new();
    private readonly List<Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>> _lookups = new();
    private int[] _advances = new int[256];
    private int _used, _words;

    /// <summary>Adds the advances of a word, shaped with a script, times a scale, to <paramref name="advances"/> (one per unit).</summary>
    public void Shape(Font font, ReadOnlySpan<char> word, Hb.Script script, float scale, Span<float> advances)
    {
        if (word.Length > MaxWordLength) { font.ShapeWith(word, script, scale, advances); return; }
        var lookup = LookupFor(script);
        if (lookup.TryGetValue(word, out int at))
        {
            if (at == Unshared) { font.ShapeWith(word, script, scale, advances); return; }
            var known = _advances.AsSpan(at, word.Length);
            for (int k = 0; k < known.Length; k++) advances[k] += known[k] * scale;
            return;
        }
        Learn(font, word, script, scale, advances, lookup);
    }

    private void Learn(Font font, ReadOnlySpan<char> word, Hb.Script script, float scale, Span<float> advances,
        Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> lookup)
    {
        if (_used + word.Length > MaxUnits || _words >= MaxWords) Forget();
        if (_advances.Length < _used + word.Length) Array.Resize(ref _advances, Math.Max(_used + word.Length, _advances.Length * 2));
        var units = _advances.AsSpan(_used, word.Length);
        units.Clear();
        Span<byte> glyphs = stackalloc byte[word.Length];
        glyphs.Clear();
        font.ShapeGlyphs(word, script, out var infos, out var positions);
        bool oneToAUnit = true;
        for (int i = 0; i < infos.Length; i++)
        {
            int cluster = (int)infos[i].Cluster;
            if (cluster < 0 || cluster >= word.Length) continue;
            if (++glyphs[cluster] > 1) oneToAUnit = false;
            units[cluster] = positions[i].XAdvance;
            advances[cluster] += positions[i].XAdvance * scale;
        }
        if (!oneToAUnit)
        {
            // The sum was taken above glyph by glyph, as shaping does; keep no single advance for the unit.
            lookup.TryAdd(word, Unshared);
            _words++;
            return;
        }
        lookup.TryAdd(word, _used);
        _used += word.Length;
        _words++;
    }

    private Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> LookupFor(Hb.Script script)
    {
        for (int i = 0; i < _scripts.Count; i++)
            if (_scripts[i].Script == script) return _lookups[i];
        var words = new Dictionary<string, int>(StringComparer.Ordinal);
        _scripts.Add((script, words));
        _lookups.Add(words.GetAlternateLookup<ReadOnlySpan<char>>());
        return _lookups[^1];
    }

    private void Forget()
    {
        foreach (var (_, words) in _scripts) words.Clear();
        _used = 0;
        _words = 0;
    }
}
