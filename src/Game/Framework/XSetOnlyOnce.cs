using Engine;

namespace BrennGameBasic;

/// <summary>A value that can be set once; a second write logs "Can not reset value" and keeps the first.</summary>
public class XSetOnlyOnce<T>
{
    private T _value = default!;
    private bool inited;

    /// <summary>Not set yet: reads yield the default of T.</summary>
    public XSetOnlyOnce() { }

    /// <summary>Already set to <paramref name="value"/>.</summary>
    public XSetOnlyOnce(T value)
    {
        _value = value;
        inited = true;
    }

    public bool Inited => inited;

    public T Value
    {
        get => _value;
        set
        {
            if (inited)
            {
                Log.Error("Can not reset value");
                return;
            }
            _value = value;
            inited = true;
        }
    }

    public static implicit operator T(XSetOnlyOnce<T> holder) => holder._value;
}
