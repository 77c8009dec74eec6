using Engine;

namespace BrennGameBasic;

/// <summary>Base of framework types that can copy themselves; a subclass supplies <see cref="TypewiseClone"/>.</summary>
public abstract class XClonable<T> : ICloneable
{
    /// <summary>A deep copy made by <see cref="TypewiseClone"/>.</summary>
    public T? Clone() => TypewiseClone(true);

    object ICloneable.Clone() => Clone()!;

    /// <summary>The copy of this object; the base logs "do not call base method" and yields the default of T.</summary>
    public virtual T? TypewiseClone(bool deepCopy = true)
    {
        Log.Error("do not call base method");
        return default;
    }
}
