using Engine;

/// <summary>
/// A table of legacy clip players by prefix and of their clips by key ("prefix" + n, or "prefix" alone
/// for the one clip of a building), so scripts name clips without knowing which player holds them.
/// </summary>
public sealed class AnimationDict : Behaviour
{
    public AnimationClipDictionary animationClipDict = new();
    public Dictionary<string, Animation> animationDict = new();

    public void AddAnimation(Animation? animation, string prefix, bool isBuilding)
    {
        if (!animation) return;
        animationDict.TryAdd(prefix, animation!);
        bool several = animation!.GetClipCount() > 1;
        int n = 1;
        foreach (var state in animation)
        {
            string key = several || !isBuilding ? prefix + n : prefix;
            if (animationClipDict.ContainsKey(key)) continue;
            animationClipDict[key] = state.Clip;
            n += 1;
        }
    }

    public Animation? GetAnimation(string prefix) => animationDict.GetValueOrDefault(prefix);

    public AnimationClip? GetAnimationClip(string key) => animationClipDict.GetValueOrDefault(key);
}
