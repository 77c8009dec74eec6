using System.Text.Json;

namespace KTHostPlatformSDK;

/// <summary>
/// Reads and writes the host-platform records field by field by name: public fields in declared order,
/// keys exactly the field names, numbers as numbers. Unknown keys are ignored and missing ones keep the
/// record's default; text that is not such an object throws <see cref="JsonException"/>.
/// </summary>
internal static class HostPlatformJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record the text holds; throws <see cref="JsonException"/> for text that is not one (null gives null).</summary>
    internal static T? FromJson<T>(string? text) where T : class =>
        string.IsNullOrEmpty(text) ? null : JsonSerializer.Deserialize<T>(text, Options);
}
