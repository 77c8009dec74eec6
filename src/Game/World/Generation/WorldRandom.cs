using Engine;

/// <summary>The engine's shared random source seen as an <see cref="IWorldRandom"/>.</summary>
internal sealed class WorldRandom : IWorldRandom
{
    public static readonly WorldRandom Shared = new();

    private WorldRandom() { }

    public void InitState(int seed) => SharedRandom.InitState(seed);
    public int Range(int min, int max) => SharedRandom.Range(min, max);
    public float Range(float min, float max) => SharedRandom.Range(min, max);
}
