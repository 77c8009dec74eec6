using System.Globalization;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// Plays timed events over a duration: after <see cref="Init"/>, each <see cref="Update"/> advances the
/// playing time and fires, once and in time order, every event whose time it has reached (up to
/// <c>minTriggerThreshold</c> seconds early); the update that reaches the duration calls the end callback.
/// Any edit makes the timeline not ready until the next <see cref="Init"/>.
/// </summary>
public class XTimeLine
{
    /// <summary>The firing threshold of a new timeline, in seconds.</summary>
    public static readonly float DEFAULT_MTT = 0.005f;

    /// <summary>Playing time since <see cref="Init"/>.</summary>
    public float timer;

    private readonly List<XTimeLineEvent> eventList = new();
    private XTimeLineEvent[] runtimeEvtList = Array.Empty<XTimeLineEvent>();
    private float minTriggerThreshold = DEFAULT_MTT;
    private int flagIndex;
    private Action<float>? endCallback;

    public XTimeLine() { }

    public float duration { get; private set; }

    /// <summary>Initialised and not finished.</summary>
    public bool ready { get; private set; }

    public void SetEndCallback(Action<float>? endCallback) => this.endCallback = endCallback;

    public void SetDuration(float duration)
    {
        this.duration = duration;
        ready = false;
    }

    public void SetMTT(float mtt)
    {
        minTriggerThreshold = mtt;
        ready = false;
    }

    public void AddEvent(XTimeLineEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        eventList.Add(evt);
        ready = false;
    }

    /// <summary>Removes the event at an index of the list as added; false when there is none.</summary>
    public bool RemoveEvent(int id)
    {
        ready = false;
        if (id < 0 || id >= eventList.Count) return false;
        eventList.RemoveAt(id);
        return true;
    }

    public bool RemoveEvent(XTimeLineEvent evt)
    {
        ready = false;
        return eventList.Remove(evt);
    }

    public bool ContainsEvent(XTimeLineEvent evt) => eventList.Contains(evt);

    public void RemoveAllEvent()
    {
        eventList.Clear();
        ready = false;
    }

    /// <summary>
    /// Makes the timeline ready to play from time 0 (while playing: starts again). Refused, with a logged
    /// error and no change, for a duration not above 0, a negative threshold or an event time outside
    /// 0..duration (times that are not numbers count as invalid).
    /// </summary>
    public void Init()
    {
        if (ready && timer == 0) return;
        if (!(duration > 0))
        {
            Log.Error("init failed: duration of timeline must over 0");
            return;
        }
        if (!(minTriggerThreshold >= 0))
        {
            Log.Error("init failed: Threshold must above 0");
            return;
        }
        foreach (var evt in eventList)
        {
            if (!(evt.triggerTime >= 0 && evt.triggerTime <= duration))
            {
                Log.Error("init failed: invalid event triggerTime " + evt.triggerTime.ToString(CultureInfo.InvariantCulture));
                return;
            }
        }
        // A stable sort: events of equal time fire in the order they were added.
        var sorted = eventList.OrderBy(static e => e, Comparer<XTimeLineEvent>.Create(TimeEvtComparer)).ToList();
        eventList.Clear();
        eventList.AddRange(sorted);
        runtimeEvtList = eventList.ToArray();
        timer = 0;
        flagIndex = 0;
        ready = true;
    }

    /// <summary>
    /// Advances the playing time and fires the due events; yields true once finished. Before
    /// <see cref="Init"/> or after the end, logs "call Init() first before playing!" and yields true.
    /// </summary>
    public bool Update(float deltaTime)
    {
        if (!ready)
        {
            Log.Warning("call Init() first before playing!");
            return true;
        }
        timer += deltaTime;
        while (flagIndex < runtimeEvtList.Length && runtimeEvtList[flagIndex].triggerTime <= timer + minTriggerThreshold)
        {
            var evt = runtimeEvtList[flagIndex];
            flagIndex++;
            evt.SetOff(timer);
        }
        if (timer >= duration)
        {
            ready = false;
            endCallback?.Invoke(timer);
            return true;
        }
        return false;
    }

    /// <summary>Logs "TriggerTime: T CallBack:NAME" for every event (the sorted copy, or the list as added).</summary>
    public void PrintXLine(bool showRuntimeEvent)
    {
        IEnumerable<XTimeLineEvent> events = showRuntimeEvent ? runtimeEvtList : eventList;
        foreach (var evt in events)
            Log.Info("TriggerTime: " + evt.triggerTime.ToString(CultureInfo.InvariantCulture) + " CallBack:" + (evt.callback?.Method.Name ?? "none"));
    }

    /// <summary>Orders events by trigger time, ascending: 1, 0 or −1 (a total order; a time that is not a number sorts first).</summary>
    public static int TimeEvtComparer(XTimeLineEvent a, XTimeLineEvent b) => Math.Sign(a.triggerTime.CompareTo(b.triggerTime));
}
