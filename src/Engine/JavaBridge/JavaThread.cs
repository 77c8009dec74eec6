namespace Engine;

/// <summary>
/// A Java thread of the stand-ins (the activity's UI thread, a plugin's answer thread): work posted
/// to it runs on it one item at a time, in the order posted. The thread exists only while it has
/// work, so idle stand-ins of finished tests hold no threads. A failing item is logged and the next
/// one runs. Thread-safe.
/// </summary>
public sealed class JavaThread
{
    private readonly object _gate = new();
    private readonly Queue<Action> _work = new();
    private readonly string _name;
    private bool _running;
    private volatile int _threadId;

    public JavaThread(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _name = name;
    }

    /// <summary>True when the caller is this thread (inside a posted item).</summary>
    public bool IsCurrent => _threadId == Environment.CurrentManagedThreadId;

    /// <summary>Queues the item; it runs after every item posted before it.</summary>
    public void Post(Action item)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (_gate)
        {
            _work.Enqueue(item);
            if (_running) return;
            _running = true;
        }
        new Thread(Loop) { IsBackground = true, Name = _name }.Start();
    }

    /// <summary>
    /// Test hook: waits until every item posted so far, and every item they post, has run.
    /// False when that took longer than the timeout.
    /// </summary>
    public bool Drain(TimeSpan timeout)
    {
        if (IsCurrent) throw new InvalidOperationException($"{_name} can not wait for itself.");
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_running)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Loop()
    {
        _threadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            Action item;
            lock (_gate)
            {
                if (_work.Count == 0)
                {
                    _threadId = 0;
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                item = _work.Dequeue();
            }
            try { item(); }
            catch (Exception e) { Log.Exception(_name, e); }
        }
    }
}
