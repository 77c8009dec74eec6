namespace Engine;

/// <summary>
/// A particle system's own generator (xorshift128), so that drawing effects never moves the shared
/// random source that world generation and battles draw from. Floats include both ends.
/// </summary>
public struct ParticleRandom
{
    private XorShift128 _state;

    public ParticleRandom(uint seed) => _state = new XorShift128(seed);

    public uint NextUInt() => _state.NextUInt();

    /// <summary>A float in [0, 1].</summary>
    public float Value() => _state.NextValue();

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
