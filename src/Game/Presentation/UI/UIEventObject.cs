using Engine;

/// <summary>What a <see cref="UIEventObject"/> listens for.</summary>
public enum UIEventType
{
    LongPress = 1,
}

/// <summary>Fires its actions once when a press on its object has been held for <see cref="longPressDuration"/> seconds.</summary>
public sealed class UIEventObject : Behaviour
{
    public UIEventType type;
    public EventTrigger? eventTrigger;
    public float longPressDuration = 1;
    /// <summary>The pointer is held.</summary>
    public bool isTrigger;
    public readonly List<Action> actions = new();
    public float walkTime;

    /// <summary>Listens for the press of the given kind (each call adds a further pair of trigger entries).</summary>
    public void Set(UIEventType kind)
    {
        if (eventTrigger is null || !eventTrigger) eventTrigger = SceneObject.AddComponent<EventTrigger>();
        if (kind == UIEventType.LongPress)
        {
            eventTrigger.Add(EventTriggerType.PointerDown, _ => isTrigger = true);
            eventTrigger.Add(EventTriggerType.PointerUp, _ => isTrigger = false);
        }
        type = kind;
    }

    public void AddTriggerAction(Action action)
    {
        if (action is not null && !actions.Contains(action)) actions.Add(action);
    }

    public void RemoveTriggerAction(Action action) => actions.Remove(action);

    protected override void Update()
    {
        if (!isTrigger)
        {
            if (walkTime != 0) walkTime = 0;
            return;
        }
        if (type != UIEventType.LongPress) return;
        // Counted before the check, so a hold of exactly the duration fires on the frame it reaches it.
        walkTime += Time.DeltaTime;
        if (walkTime < longPressDuration) return;
        isTrigger = false;
        foreach (var a in actions.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception("UIEventObject action", e); }
        }
    }
}
