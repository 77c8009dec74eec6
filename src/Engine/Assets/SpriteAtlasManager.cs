namespace Engine;

/// <summary>
/// Finds sprites by atlas tag for code that knows only the tag (images of the UI, say). Atlases that
/// bundles load register here by tag. When no loaded atlas has the tag, <see cref="AtlasRequested"/>
/// asks the game, which answers by calling the given callback with an atlas (or null). Main thread only.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, WeakReference<SpriteAtlas>> Loaded = new(StringComparer.Ordinal);

    /// <summary>Raised with the tag and the callback to answer with, when no loaded atlas has the tag.</summary>
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>
    /// Calls <paramref name="bind"/> with the atlas of that tag: at once when one is loaded, otherwise
    /// when a handler of <see cref="AtlasRequested"/> answers. Returns false when neither could answer.
    /// </summary>
    public static bool RequestAtlas(string tag, Action<SpriteAtlas?> bind)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(bind);
        if (Find(tag) is { } atlas)
        {
            Call(bind, atlas, tag);
            return true;
        }
        var handlers = AtlasRequested;
        if (handlers is null) return false;
        bool answered = false;
        void Once(SpriteAtlas? a)
        {
            if (answered) return;
            answered = true;
            if (a is not null && !a.IsDestroyed) Register(a);
            Call(bind, a is not null && !a.IsDestroyed ? a : null, tag);
        }
        foreach (Action<string, Action<SpriteAtlas?>> handler in handlers.GetInvocationList())
        {
            try { handler(tag, Once); }
            catch (Exception e) { Log.Exception($"Atlas request handler for '{tag}'", e); }
        }
        return answered;
    }

    /// <summary>The loaded atlas of that tag, or null.</summary>
    public static SpriteAtlas? Find(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (!Loaded.TryGetValue(tag, out var weak)) return null;
        if (weak.TryGetTarget(out var atlas) && !atlas.IsDestroyed) return atlas;
        Loaded.Remove(tag);
        return null;
    }

    /// <summary>Test hook: no registered atlases and no handlers.</summary>
    public static void Reset()
    {
        Loaded.Clear();
        AtlasRequested = null;
    }

    internal static void Register(SpriteAtlas atlas) => Loaded[atlas.Tag] = new WeakReference<SpriteAtlas>(atlas);

    internal static void Forget(SpriteAtlas atlas)
    {
        if (Loaded.TryGetValue(atlas.Tag, out var weak) && (!weak.TryGetTarget(out var a) || ReferenceEquals(a, atlas)))
            Loaded.Remove(atlas.Tag);
    }

    private static void Call(Action<SpriteAtlas?> bind, SpriteAtlas? atlas, string tag)
    {
        try { bind(atlas); }
        catch (Exception e) { Log.Exception($"Atlas callback for '{tag}'", e); }
    }
}
