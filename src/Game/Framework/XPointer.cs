namespace BrennGameBasic;

/// <summary>A boxed value that several owners can share and change.</summary>
public class XPointer<T>
{
    public T Value = default!;

    public static implicit operator T(XPointer<T> pointer) => pointer.Value;
}
