namespace BrennGameBasic;

/// <summary>
/// A value that raises <see cref="OnAttrChange"/> when a write changes it. Listeners must not write
/// the value they are told about: such a write is a programming error ("Dead Loop Exception").
/// </summary>
public sealed class BrennChangeListenableAttr<T> : IXChangeListeneble, IDisposable
{
    private T _attr;
    private bool loopLock;

    /// <summary>Raised after a write that changed the value.</summary>
    public event Action? OnAttrChange;

    public BrennChangeListenableAttr(T startValue)
    {
        _attr = startValue;
        OnAttrChange += static () => { };
    }

    public BrennChangeListenableAttr() : this(default!) { }

    ~BrennChangeListenableAttr() => ClearListener();

    /// <summary>
    /// The value. A write of a different value raises <see cref="OnAttrChange"/>; an equal value raises nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Written from inside one of its own listeners.</exception>
    public T Value
    {
        get => _attr;
        set
        {
            if (loopLock) throw new InvalidOperationException("Dead Loop Exception: Can not change value in listeners");
            loopLock = true;
            try
            {
                if (EqualityComparer<T>.Default.Equals(value, _attr)) return;
                _attr = value;
                OnAttrChange?.Invoke();
            }
            finally
            {
                loopLock = false;
            }
        }
    }

    public T GetValue() => _attr;

    public static implicit operator T(BrennChangeListenableAttr<T> attr) => attr._attr;

    public void AddListener(Action listener) => OnAttrChange += listener;

    /// <summary>Removes every listener, the built-in empty one included; later changes then tell nobody.</summary>
    public void ClearListener() => OnAttrChange = null;

    public void Dispose()
    {
        ClearListener();
        GC.SuppressFinalize(this);
    }
}
