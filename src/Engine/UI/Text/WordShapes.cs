using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        public ulong Low, High; // a short word's characters, zero past its end (nothing for a longer one)
    }

    // Most words, with their spaces, are at most eight units long: such a word is its own key, two
    // eight-byte halves read straight from the run, compared without a walk over its characters, and
    // its advances are added eight lanes at a time with the lanes past its end left as they were.
    private const int ShortWord = 8;
    private readonly char[] _padded = new char[ShortWord];

    private Slot[] _slots = new Slot[256];
    private char[] _chars = new char[1024];
    private int[] _advances = new int[1024];
    private int _used, _charsUsed, _words;

    /// <summary>
    /// Adds the advances of the word of <paramref name="length"/> units at the start of
    /// <paramref name="rest"/> (the run from the word on), shaped with a script, times a scale, to
    /// <paramref name="advances"/> (one per unit, from the word on; only the word's are changed).
    /// </summary>
    public void Shape(Font font, ReadOnlySpan<char> rest, int length, Hb.Script script, float scale, Span<float> advances)
    {
        var word = rest[..length];
        if (length > ShortWord) { ShapeLong(font, word, script, scale, advances); return; }
        ulong low, high;
        if (rest.Length >= ShortWord)
        {
            var bytes = MemoryMarshal.AsBytes(rest);
            low = MemoryMarshal.Read<ulong>(bytes) & LowMask(length);
            high = MemoryMarshal.Read<ulong>(bytes[8..]) & HighMask(length);
        }
        else
        {
            // (A buffer of the store's own: a stack buffer would keep this method out of the optimising tiers.)
            var padded = _padded.AsSpan();
            padded.Clear();
            word.CopyTo(padded);
            var bytes = MemoryMarshal.AsBytes(padded);
            (low, high) = (MemoryMarshal.Read<ulong>(bytes), MemoryMarshal.Read<ulong>(bytes[8..]));
        }
        int hash = ShortHash(low, high, length, script);
        var slots = _slots;
        int mask = slots.Length - 1;
        for (int i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var slot = ref slots[i];
            if (slot.Length == 0) break;
            if (slot.Low != low || slot.High != high || slot.Length != length || slot.Script != script) continue;
            if (slot.At == Unshared) { font.ShapeWith(word, script, scale, advances); return; }
            AddShort(slot.At, length, scale, advances);
            return;
        }
        Learn(font, word, script, hash, low, high, scale, advances);
    }

    private void ShapeLong(Font font, ReadOnlySpan<char> word, Hb.Script script, float scale, Span<float> advances)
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
        Learn(font, word, script, hash, 0, 0, scale, advances);
    }

    private static ulong LowMask(int length) => length >= 4 ? ulong.MaxValue : (1UL << (length * 16)) - 1;

    private static ulong HighMask(int length) => length >= 8 ? ulong.MaxValue : length <= 4 ? 0 : (1UL << ((length - 4) * 16)) - 1;

    private static int ShortHash(ulong low, ulong high, int length, Hb.Script script)
    {
        ulong h = low * 0x9E3779B97F4A7C15UL ^ BitOperations.RotateLeft(high * 0xFF51AFD7ED558CCDUL, 31) ^ (ulong)length << 56 ^ (uint)script;
        h = (h ^ h >> 29) * 0xC4CEB9FE1A85EC53UL;
        return (int)(h ^ h >> 32);
    }

    // The same sums as a unit at a time (each lane a float multiply and add, as the scalar walk does);
    // the store keeps eight units of room past its last word so the lanes can always be read.
    private void AddShort(int at, int length, float scale, Span<float> advances)
    {
        var known = _advances.AsSpan(at, ShortWord);
        if (Vector256.IsHardwareAccelerated && advances.Length >= ShortWord)
        {
            var units = Vector256.ConvertToSingle(Vector256.Create<int>(known));
            ref float first = ref MemoryMarshal.GetReference(advances);
            var before = Vector256.LoadUnsafe(ref first);
            var inWord = Vector256.LessThan(Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7), Vector256.Create(length));
            Vector256.ConditionalSelect(inWord.AsSingle(), before + units * scale, before).StoreUnsafe(ref first);
            return;
        }
        advances = advances[..length];
        for (int k = 0; k < advances.Length; k++) advances[k] += known[k] * scale;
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

    private void Learn(Font font, ReadOnlySpan<char> word, Hb.Script script, int hash, ulong low, ulong high, float scale, Span<float> advances)
    {
        if (_used + word.Length > MaxUnits || _charsUsed + word.Length > MaxUnits || _words >= MaxWords) Forget();
        if (_advances.Length < _used + word.Length + ShortWord) Array.Resize(ref _advances, Math.Max(_used + word.Length + ShortWord, _advances.Length * 2));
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
        Add(word, script, hash, low, high, oneToAUnit ? _used : Unshared);
        if (oneToAUnit) _used += word.Length;
    }

    private void Add(ReadOnlySpan<char> word, Hb.Script script, int hash, ulong low, ulong high, int at)
    {
        if ((_words + 1) * 2 > _slots.Length) Grow();
        if (_chars.Length < _charsUsed + word.Length) Array.Resize(ref _chars, Math.Max(_charsUsed + word.Length, _chars.Length * 2));
        word.CopyTo(_chars.AsSpan(_charsUsed));
        Place(_slots, new Slot { Hash = hash, Length = word.Length, Chars = _charsUsed, At = at, Script = script, Low = low, High = high });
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
