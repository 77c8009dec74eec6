namespace BrennGameBasic;

/// <summary>
/// Orders input-listener ids by their listeners' priority, ascending; ids without a listener in the
/// map sort first (and two such ids compare as 1, as the rule is written).
/// </summary>
public class ListenerComparer : IComparer<int>
{
    public Dictionary<int, IXInputListener> listenerList;

    public ListenerComparer(Dictionary<int, IXInputListener> listenerList)
    {
        ArgumentNullException.ThrowIfNull(listenerList);
        this.listenerList = listenerList;
    }

    /// <summary>−1, 0 or 1.</summary>
    public int Compare(int a, int b)
    {
        if (!listenerList.TryGetValue(b, out var lb) || lb is null) return 1;
        if (!listenerList.TryGetValue(a, out var la) || la is null) return -1;
        return la.ListenerPriority.CompareTo(lb.ListenerPriority);
    }
}
