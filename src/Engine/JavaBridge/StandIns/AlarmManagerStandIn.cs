namespace Engine;

/// <summary>
/// The system alarm service ("alarm"). "set(type, triggerAtMillis, operation)" records the alarm;
/// nothing fires it here, since no process outlives this one to be started.
/// </summary>
public sealed class AlarmManagerStandIn : JavaObject
{
    public const string JavaClassName = "android.app.AlarmManager";

    private readonly List<Alarm> _alarms = new();

    public AlarmManagerStandIn() : base(JavaClassName) { }

    /// <summary>One alarm as it was set.</summary>
    public sealed record Alarm(int Type, long TriggerAtMillis, JavaObject? Operation);

    /// <summary>The alarms set so far, in order.</summary>
    public IReadOnlyList<Alarm> Alarms
    {
        get { lock (_alarms) return _alarms.ToArray(); }
    }

    protected override object? OnCall(string method, object?[] args)
    {
        if (method != "set" || args.Length != 3 || args[0] is not int type || args[1] is not long at)
            return base.OnCall(method, args);
        lock (_alarms) _alarms.Add(new Alarm(type, at, args[2] as JavaObject));
        return null;
    }
}
