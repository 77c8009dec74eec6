using Engine;

/// <summary>
/// A labelled clip list stored as a data asset: label i names clip i. Scripts look clips up by label;
/// a label given twice is a configuration mistake that is reported and keeps its first clip.
/// </summary>
public sealed class XAnimIndexer : Asset
{
    /// <summary>Who to tell about a duplicate label.</summary>
    internal const string Maintainer = "the animation configuration's owner";

    public string[]? labels;
    public AnimationClip[]? clips;

    public XAnimIndexer() : this("XAnimIndexer") { }

    public XAnimIndexer(string path) : base(path) { }

    /// <summary>Index → (label, clip) for every label; an index without its clip is logged and left out.</summary>
    public Dictionary<int, (string label, AnimationClip clip)> GenerateMap()
    {
        var map = new Dictionary<int, (string, AnimationClip)>();
        if (labels is null) return map;
        for (int i = 0; i < labels.Length; i++)
        {
            try { map[i] = (labels[i], clips![i]); }
            catch (Exception e) { Log.Exception(e); }
        }
        return map;
    }

    /// <summary>Label → clip, first clip kept for a repeated label; a label without its clip raises.</summary>
    public Dictionary<string, AnimationClip> GetClipDictionary()
    {
        var map = new Dictionary<string, AnimationClip>();
        if (labels is null || clips is null) return map;
        try
        {
            for (int i = 0; i < labels.Length; i++)
            {
                if (map.ContainsKey(labels[i]))
                {
                    Log.Error($"动作配置重名, please tell {Maintainer}: {labels[i]}");
                    continue;
                }
                map[labels[i]] = clips[i];
            }
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            throw;
        }
        return map;
    }
}
