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

    /// <summary>Settings key of the most bytes an answer's body may hold, counted after decompression.</summary>
    public const string MaxAnswerBytesKey = "http.maxAnswerBytes";

    /// <summary>The answer bound when the setting is missing or not a positive byte count: 16 MiB.</summary>
    public const long DefaultMaxAnswerBytes = 16L * 1024 * 1024;

    /// <summary>The answer bound in bytes: the setting when it is a positive whole number, else the default (logged).</summary>
    public static long MaxAnswerBytes
    {
        get
        {
            string? text = Settings.Current.Get(MaxAnswerBytesKey);
            if (text is null) return DefaultMaxAnswerBytes;
            if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long value) && value > 0)
                return value;
            Log.Warning($"Setting '{MaxAnswerBytesKey}' must be a positive byte count; using {DefaultMaxAnswerBytes}.");
            return DefaultMaxAnswerBytes;
        }
    }
}
