using System.Text.RegularExpressions;

/// <summary>
/// Hides the values of login tokens, signatures and device ids in text that goes to the log: JSON
/// members and key=value pairs of those names keep their key and lose their value.
/// </summary>
internal static partial class SecretMask
{
    public const string Hidden = "******";

    [GeneratedRegex("""("(?:token|sign|imei|shumei_deviceid|deviceid|device_id)"\s*:\s*)("(?:[^"\\]|\\.)*"|[^,}\]\s]+)""", RegexOptions.IgnoreCase)]
    private static partial Regex JsonMember();

    [GeneratedRegex("""(\b(?:token|sign|imei|shumei_deviceid|deviceid|device_id)=)[^&\s]*""", RegexOptions.IgnoreCase)]
    private static partial Regex KeyValue();

    /// <summary>The text with every secret value replaced by asterisks; null stays null.</summary>
    public static string? Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = JsonMember().Replace(text, "$1\"" + Hidden + "\"");
        return KeyValue().Replace(text, "$1" + Hidden);
    }

    /// <summary>A secret value shown as asterisks, or "null" when there is none.</summary>
    public static string Value(string? secret) => secret is null ? "null" : Hidden;
}
