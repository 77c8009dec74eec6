using System.Numerics;
using System.Runtime.InteropServices;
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

    // The words known, in an open-addressed table of slots (a length of 0 marks a free one) kept at most
    // half full. A layout looks a word up for every few characters, so the look-up is a hash of the
    // word's characters read four at a time, a compare of the slot's hash, length and script, and a
    // compare of the characters kept for the slot.
    private struct Slot
    {
        public int Hash, Length, Chars, At; // At: the word's first advance in _advances, or Unshared
        public Hb.Script Script;
    }

    private Slot[] _slots = new Slot[256];
    private char[] _chars = new char[1024];
    private int[] _advances = new int[1024];
    private int _used, _charsUsed, _words;

    /// <summary>Adds the advances of a word, shaped with a script, times a scale, to <paramref name="advances"/> (one per unit).</summary>
    public void Shape(Font font, ReadOnlySpan<char> word, Hb.Script script, float scale, Span<float> advances)
    {
        if (word.Length > MaxWordLength) { font.ShapeWith(word, script, scale, advances); return; }
        int hash = Hash(word, script);
        var slots = _slots;
        int mask = slots.Length - 1;
        for (int i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var slot = ref slots[i];
            if (slot.Length == 0) break;
            if (slot.Hash != hash || slot.Length != word.Length || slot.Script != script || !word.SequenceEqual(_chars.AsSpan(slot.Chars, slot.Length))) continue;
            if (slot.At == Unshared) { font.ShapeWith(word, script, scale, advances); return; }
            var known = _advances.AsSpan(slot.At, word.Length);
            advances = advances[..known.Length];
            for (int k = 0; k < known.Length; k++) advances[k] += known[k] * scale;
            return;
        }
        Learn(font, word, script, hash, scale, advances);
    }

    private static int Hash(ReadOnlySpan<char> word, Hb.Script script)
    {
        ulong h = (ulong)word.Length * 0x9E3779B97F4A7C15UL ^ (uint)script;
        var bytes = MemoryMarshal.AsBytes(word);
        int at = 0;
        for (; at + 8 <= bytes.Length; at += 8)
            h = BitOperations.RotateLeft((h ^ MemoryMarshal.Read<ulong>(bytes[at..])) * 0xFF51AFD7ED558CCDUL, 29);
        for (; at < bytes.Length; at += 2)
            h = (h ^ MemoryMarshal.Read<ushort>(bytes[at..])) * 0xC4CEB9FE1A85EC53UL;
        h ^= h >> 32;
        return (int)h;
    }

    private void Learn(Font font, ReadOnlySpan<char> word, Hb.Script script, int hash, float scale, Span<float> advances)
    {
        if (_used + word.Length > MaxUnits || _charsUsed + word.Length > MaxUnits || _words >= MaxWords) Forget();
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
        // The sum was taken above glyph by glyph, as shaping does; a word of clusters keeps no single advance per unit.
        Add(word, script, hash, oneToAUnit ? _used : Unshared);
        if (oneToAUnit) _used += word.Length;
    }

    private void Add(ReadOnlySpan<char> word, Hb.Script script, int hash, int at)
    {
        if ((_words + 1) * 2 > _slots.Length) Grow();
        if (_chars.Length < _charsUsed + word.Length) Array.Resize(ref _chars, Math.Max(_charsUsed + word.Length, _chars.Length * 2));
        word.CopyTo(_chars.AsSpan(_charsUsed));
        Place(_slots, new Slot { Hash = hash, Length = word.Length, Chars = _charsUsed, At = at, Script = script });
        _charsUsed += word.Length;
        _words++;
    }

    private static void Place(Slot[] slots, in Slot slot)
    {
        int mask = slots.Length - 1;
        int i = slot.Hash & mask;
        while (slots[i].Length != 0) i = (i + 1) & mask;
        slots[i] = slot;
    }

    private void Grow()
    {
        var old = _slots;
        _slots = new Slot[old.Length * 2];
        foreach (ref readonly var slot in old.AsSpan())
            if (slot.Length != 0) Place(_slots, slot);
    }

    private void Forget()
    {
        Array.Clear(_slots);
        _used = 0;
        _charsUsed = 0;
        _words = 0;
    }
}
