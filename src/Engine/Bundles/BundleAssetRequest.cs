namespace Engine;

/// <summary>
/// An asset load from an open bundle, from <see cref="AssetBundle.LoadAssetAsync(string, Type)"/>;
/// done at the start of the next frame. A routine can yield it. Main thread only.
/// </summary>
public sealed class BundleAssetRequest : IWaitable
{
    internal BundleAssetRequest(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }
    public Type Type { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded asset; null until done, and null when the bundle had none or was closed meanwhile.</summary>
    public Asset? Asset { get; private set; }

    bool IWaitable.KeepWaiting => !IsDone;

    internal void Complete(Asset? asset)
    {
        if (IsDone) return;
        Asset = asset;
        IsDone = true;
    }
}
