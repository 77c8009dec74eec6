/// <summary>
/// The draws a generation makes, in the engine's shared source's terms. The generator always draws
/// through this so that a test can record the order of the draws; <see cref="WorldRandom.Shared"/>
/// forwards to the engine's source.
/// </summary>
internal interface IWorldRandom
{
    void InitState(int seed);

    /// <summary>An integer in [min, max).</summary>
    int Range(int min, int max);

    /// <summary>A float between min and max, both included.</summary>
    float Range(float min, float max);
}
