namespace BrennGameBasic;

/// <summary>One event of a timeline: a time in seconds and what to do when the playing time reaches it.</summary>
public class XTimeLineEvent
{
    public XTimeLineEvent(float time, Action<float>? callback = null)
    {
        triggerTime = time;
        this.callback = callback;
    }

    public float triggerTime { get; }

    public Action<float>? callback;

    /// <summary>Fires the event: calls the callback, when set, with the current playing time.</summary>
    public virtual void SetOff(float currentTime) => callback?.Invoke(currentTime);
}
