namespace Engine;

/// <summary>
/// A loaded resource: a text, a template, a scene file, and later textures, sounds and the like.
/// <see cref="Path"/> is the path it was loaded by ("UI/Login/Panel"); <see cref="EngineObject.Name"/>
/// is the last segment of that path ("Panel"). Destroying an asset drops it from every cache.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string path) : base(LastSegment(path)) => Path = path;

    /// <summary>The resource path it was loaded by, '/' separated, without its type extension.</summary>
    public string Path { get; }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Resources.Forget(this);
    }

    private static string LastSegment(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
