using Engine;

/// <summary>The settings of the plain HTTP requests Lua makes through <see cref="HttpManager"/>.</summary>
public static class HttpSettings
{
    /// <summary>Settings key of the time-out, in seconds, of a request that names none.</summary>
    public const string TimeoutKey = "http.timeoutSeconds";

    /// <summary>The time-out when the setting is missing or not a positive number.</summary>
    public const float DefaultTimeoutSeconds = 30f;

    /// <summary>The time-out in seconds: the setting when it is a positive number, else the default (logged).</summary>
    public static float TimeoutSeconds
    {
        get
        {
            float value = Settings.Current.GetFloat(TimeoutKey, DefaultTimeoutSeconds);
            if (value > 0 && float.IsFinite(value)) return value;
            Log.Warning($"Setting '{TimeoutKey}' must be a positive number of seconds; using {DefaultTimeoutSeconds:0}.");
            return DefaultTimeoutSeconds;
        }
    }
}
