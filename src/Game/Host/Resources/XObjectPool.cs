using Engine;

/// <summary>An object-pool component with no behaviour yet; kept for content that names it.</summary>
public sealed class XObjectPool : Behaviour
{
    protected override void Start() { }

    protected override void Update() { }
}
