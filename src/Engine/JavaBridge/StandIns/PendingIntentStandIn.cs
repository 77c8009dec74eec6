namespace Engine;

/// <summary>
/// "android.app.PendingIntent": its static "getActivity(context, requestCode, intent, flags)" wraps an
/// intent so that another service (the alarm manager) can start it later.
/// </summary>
public sealed class PendingIntentStandIn : JavaClassStandIn
{
    public const string JavaClassName = "android.app.PendingIntent";

    public override string ClassName => JavaClassName;

    /// <summary>One pending intent: what it will start and how it was made.</summary>
    public sealed class Instance(JavaObject? context, int requestCode, JavaObject? intent, int flags) : JavaObject(JavaClassName)
    {
        public JavaObject? Context { get; } = context;
        public int RequestCode { get; } = requestCode;
        public JavaObject? Intent { get; } = intent;
        public int Flags { get; } = flags;
    }

    public override object? CallStatic(string method, object?[] args)
    {
        if (method == "getActivity" && args.Length == 4 && args[1] is int code && args[3] is int flags)
            return new Instance(args[0] as JavaObject, code, args[2] as JavaObject, flags);
        return base.CallStatic(method, args);
    }
}
