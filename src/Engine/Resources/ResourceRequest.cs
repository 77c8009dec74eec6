namespace Engine;

/// <summary>
/// An asset load in progress, from <see cref="Resources.LoadAsync(string, Type)"/>. A routine can yield
/// it: the routine resumes in the frame the load completes. Main thread only.
/// </summary>
public sealed class ResourceRequest : IWaitable
{
    private Action<ResourceRequest>? _completed;

    internal ResourceRequest(string path, Type type)
    {
        Path = path;
        Type = type;
    }

    /// <summary>The resource path asked for.</summary>
    public string Path { get; }

    /// <summary>The asset type asked for.</summary>
    public Type Type { get; }

    /// <summary>True once the load has finished, found or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The loaded asset; null until done, and null when there was none.</summary>
    public Asset? Asset { get; private set; }

    /// <summary>0 until done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>Raised once when the load finishes; a handler added after that runs at once.</summary>
    public event Action<ResourceRequest> Completed
    {
        add
        {
            if (IsDone) Notify(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(Asset? asset)
    {
        if (IsDone) return;
        Asset = asset;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<ResourceRequest> handler in handlers.GetInvocationList()) Notify(handler);
    }

    private void Notify(Action<ResourceRequest> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception($"Completion handler of the load of '{Path}'", e); }
    }
}
