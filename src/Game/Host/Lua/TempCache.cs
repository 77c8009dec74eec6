using BrennGameBasic;

namespace LuaCore;

/// <summary>
/// The Lua delegate registry: every object that holds Lua functions on Lua's behalf, so that a restart
/// can make them all drop their references (<see cref="Clear"/>) before the interpreter is disposed and
/// nothing calls into a dead interpreter. Not offered to Lua. Main thread only.
/// </summary>
public sealed class TempCache : Singleton<TempCache>
{
    private readonly List<ILuaDelegater?> luaDelegaters = new();

    /// <summary>The registry when it has been created, else null (no error is logged, unlike <c>Instance</c>).</summary>
    internal static TempCache? Current => IsCreate ? sInstance : null;

    internal int Count => luaDelegaters.Count;

    /// <summary>Appends the object (no duplicate check).</summary>
    public void AddluaDelegater(ILuaDelegater delegater) => luaDelegaters.Add(delegater);

    /// <summary>When registered: clears its references and removes its first entry; otherwise nothing.</summary>
    public void RemoveluaDelegater(ILuaDelegater delegater)
    {
        int i = luaDelegaters.IndexOf(delegater);
        if (i < 0) return;
        delegater.ClearDelegate();
        luaDelegaters.RemoveAt(i);
    }

    /// <summary>Clears every registered object's references, in order; the entries stay.</summary>
    public void Clear()
    {
        foreach (var d in luaDelegaters.ToArray()) d?.ClearDelegate();
    }
}
