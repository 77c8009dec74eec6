using Engine;

namespace BrennGameBasic;

/// <summary>
/// A group of tickable items ticked in order of priority. Items added during a tick are ticked in the
/// same walk and sorted at the next tick; items that are inactive after the walk are dropped.
/// </summary>
public class TickerList : ITicker
{
    private readonly List<ITicker> workingList = new();
    private readonly int order;
    private bool _sortDirtyFlag;

    public TickerList(int order) => this.order = order;

    public bool active { get; set; } = true;

    public void WorkTick(float deltaTime)
    {
        if (_sortDirtyFlag)
        {
            _sortDirtyFlag = false;
            // A stable sort: items of equal priority (already reported) keep the order they were added in.
            var sorted = workingList.OrderBy(static t => t, Comparer<ITicker>.Create(TickerSorter)).ToList();
            workingList.Clear();
            workingList.AddRange(sorted);
        }
        for (int i = 0; i < workingList.Count; i++) workingList[i].WorkTick(deltaTime);
        for (int i = workingList.Count - 1; i >= 0; i--)
            if (!workingList[i].active) workingList.RemoveAt(i);
    }

    /// <summary>Adds an item; one already present logs "add same unit twice,ignored ".</summary>
    public void AddTicker(ITicker item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (workingList.Contains(item))
        {
            Log.Warning("add same unit twice,ignored ");
            return;
        }
        workingList.Add(item);
        _sortDirtyFlag = true;
    }

    /// <summary>Removes an item; one that is not there logs "item not exist".</summary>
    public void RemoveTicker(ITicker item)
    {
        if (!workingList.Remove(item)) Log.Warning("item not exist");
    }

    public bool Contains(ITicker item) => workingList.Contains(item);

    public float GetTickPriority() => order;

    /// <summary>
    /// Orders items by priority, ascending (a total order: a priority that is not a number sorts first).
    /// Two different items of equal priority log "Ticker should have individual priority for a stable excute-order" and compare equal.
    /// </summary>
    public static int TickerSorter(ITicker a, ITicker b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int c = a.GetTickPriority().CompareTo(b.GetTickPriority());
        if (c == 0) Log.Error("Ticker should have individual priority for a stable excute-order");
        return c;
    }

    internal IReadOnlyList<ITicker> Items => workingList;
}
