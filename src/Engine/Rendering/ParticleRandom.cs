namespace Engine;

/// <summary>
/// A particle system's own generator (xorshift128), so that drawing effects never moves the shared
/// random source that world generation and battles draw from. Floats include both ends.
/// </summary>
public struct ParticleRandom
{
    private uint _x, _y, _z, _w;

    public ParticleRandom(uint seed)
    {
        // Spreads the seed over the state as the shared source does, never all zero.
        _x = seed;
        _y = _x * 1812433253u + 1;
        _z = _y * 1812433253u + 1;
        _w = _z * 1812433253u + 1;
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        (_x, _y, _z) = (_y, _z, _w);
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value() => (NextUInt() & 0x7FFFFFu) / (float)0x7FFFFF;

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
