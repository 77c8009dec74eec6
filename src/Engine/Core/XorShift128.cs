namespace Engine;

/// <summary>
/// The xorshift128 generator every seeded source of the game is made of: the shared source, each
/// particle system's, the battle's and the grass layout's own. The seed is spread over the four state
/// words the way Mersenne-Twister initialisation does, so nearby seeds start far apart. A value type:
/// copies draw independently.
/// </summary>
public struct XorShift128
{
    private uint _x, _y, _z, _w;

    public XorShift128(uint seed)
    {
        _x = seed;
        _y = unchecked(1812433253u * _x + 1);
        _z = unchecked(1812433253u * _y + 1);
        _w = unchecked(1812433253u * _z + 1);
    }

    /// <summary>The whole state, to save and restore a sequence.</summary>
    public (uint X, uint Y, uint Z, uint W) State
    {
        readonly get => (_x, _y, _z, _w);
        set => (_x, _y, _z, _w) = value;
    }

    /// <summary>The next raw 32-bit draw.</summary>
    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        (_x, _y, _z) = (_y, _z, _w);
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included (23 bits of one draw).</summary>
    public float NextValue() => (NextUInt() & 0x7FFFFFu) / (float)0x7FFFFF;
}
