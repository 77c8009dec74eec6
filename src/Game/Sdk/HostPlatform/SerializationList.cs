namespace KTHostPlatformSDK;

/// <summary>A list carried as the JSON object {"target": [ ... ]}.</summary>
public class SerializationList<T>
{
    public List<T> target;

    /// <summary>Keeps the list itself (no copy).</summary>
    public SerializationList(List<T> target) => this.target = target;

    public List<T> ToList() => target;
}

/// <summary>Lists to JSON and back through <see cref="SerializationList{T}"/>.</summary>
public static class SerializeList
{
    /// <summary>{"target": the elements in order}.</summary>
    public static string ListToJson<T>(List<T> l) => HostPlatformJson.ToJson(new SerializationList<T>(l));

    /// <summary>The elements of a text <see cref="ListToJson{T}"/> made; text that is not such an object throws as the JSON reader does.</summary>
    public static List<T> ListFromJson<T>(string str) =>
        HostPlatformJson.FromJson<SerializationList<T>>(str)?.ToList()
        ?? throw new System.Text.Json.JsonException("The text holds no list.");
}
