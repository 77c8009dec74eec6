namespace Engine;

/// <summary>
/// A bundle file being opened in the background, from <see cref="AssetBundle.LoadFromFileAsync"/>.
/// The file is read and checked on a worker thread; the bundle is made on the main thread at the start
/// of the first frame after the read. A routine can yield the request. Reading <see cref="AssetBundle"/>
/// before then finishes the open at once, blocking until the read is done.
/// </summary>
public sealed class BundleOpenRequest : IWaitable
{
    private readonly Task<(BundleFile? File, string Error)> _read;
    private AssetBundle? _bundle;

    internal BundleOpenRequest(string location)
    {
        Location = location;
        _read = Task.Run(() =>
        {
            var bytes = BundleLocation.Read(location, out string error);
            if (bytes is null) return ((BundleFile?)null, error);
            var file = BundleFile.Parse(bytes, out error);
            return (file, error);
        });
        _read.ContinueWith(_ => Runtime.Post(Complete), TaskScheduler.Default);
    }

    /// <summary>Where the bundle is read from.</summary>
    public string Location { get; }

    /// <summary>True once the bundle has been made (or the open has failed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 while reading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>The opened bundle, or null when the open failed; finishes the open first when it is still running.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            Complete();
            return _bundle;
        }
    }

    private void Complete()
    {
        if (IsDone) return;
        var (file, error) = _read.GetAwaiter().GetResult();
        IsDone = true;
        _bundle = AssetBundle.Open(file, error, Location);
    }
}
