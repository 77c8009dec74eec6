using Engine;

/// <summary>
/// Clears the listed particle systems when created and again when started, so an effect taken from a
/// pool does not show the particles and trails it left when it was put away.
/// </summary>
public sealed class XTrailRdrFixer : Behaviour
{
    public ParticleSystem[]? bugArray;

    protected override void Awake() => ClearAll();

    protected override void Start() => ClearAll();

    private void ClearAll()
    {
        foreach (var system in bugArray ?? [])
            if (system) system.Clear();
    }
}
