namespace Engine;

/// <summary>Where a layer's state is: its hashes, normalised time (1 per pass), length in seconds and speed.</summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, int TagHash, float NormalizedTime,
    float Length, float Speed, bool Loop)
{
    /// <summary>True when the name (short, or "Layer.State") is this state's.</summary>
    public bool IsName(string name) { int h = Animator.StringToHash(name); return h == ShortNameHash || h == FullPathHash; }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == TagHash;
}
