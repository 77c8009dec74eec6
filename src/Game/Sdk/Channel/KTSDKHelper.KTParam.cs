using System.Text;
using System.Text.Json.Nodes;

public static partial class KTSDKHelper
{
    /// <summary>
    /// Builds a string map for the plugin. One shared builder: a chain starts with <see cref="Builder"/>
    /// and ends with <see cref="toDictionary"/> before the next chain. Main thread only.
    /// </summary>
    public sealed class KTParam
    {
        private static readonly KTParam param = new();
        private Dictionary<string, string> paramsDic = new();

        private KTParam() { }

        /// <summary>The shared builder with a new, empty map.</summary>
        public static KTParam Builder()
        {
            param.paramsDic = new Dictionary<string, string>();
            return param;
        }

        /// <summary>Adds the pair; a key already there, or a null key, is an error.</summary>
        public KTParam put(string key, string value)
        {
            paramsDic.Add(key, value);
            return this;
        }

        /// <summary>The current map itself; later chains leave it as it is.</summary>
        public Dictionary<string, string> toDictionary() => paramsDic;
    }

    /// <summary>
    /// Builds a JSON object text of string members for the plugin. One shared builder, as <see cref="KTParam"/>.
    /// </summary>
    public sealed class KTJsonParam
    {
        private static readonly KTJsonParam param = new();
        private JsonObject json = new();

        private KTJsonParam() { }

        public static KTJsonParam Builder()
        {
            param.json = new JsonObject();
            return param;
        }

        /// <summary>
        /// Sets a string member: a key already there keeps its place; a null or empty key becomes a new
        /// random GUID, so each such put adds a member.
        /// </summary>
        public KTJsonParam put(string key, string value)
        {
            if (string.IsNullOrEmpty(key)) key = Guid.NewGuid().ToString("D");
            json[key] = value is null ? null : JsonValue.Create(value);
            return this;
        }

        /// <summary>Sets a member to the integer's decimal text.</summary>
        public KTJsonParam put(string key, int value) => put(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>The object's text; a member whose value is null is an error.</summary>
        public string toJson()
        {
            var members = new List<KeyValuePair<string, string?>>(json.Count);
            foreach (var (key, node) in json)
                members.Add(new(key, node?.GetValue<string>() ?? throw new InvalidOperationException($"The JSON member \"{key}\" has no value.")));
            return KTJsonText.Object(members);
        }
    }

    /// <summary>Builds a JSON array text of strings. One shared builder, as <see cref="KTParam"/>.</summary>
    public sealed class KTArrayParam
    {
        private static readonly KTArrayParam param = new();
        private List<string> list = new();

        private KTArrayParam() { }

        public static KTArrayParam Builder()
        {
            param.list = new List<string>();
            return param;
        }

        public KTArrayParam put(string value)
        {
            list.Add(value);
            return this;
        }

        /// <summary>"" for no elements; otherwise ["a","b"], each element escaped so the text is JSON.</summary>
        public string toJson()
        {
            if (list.Count == 0) return "";
            var text = new StringBuilder("[");
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0) text.Append(',');
                text.Append('"');
                KTJsonText.AppendEscaped(text, list[i] ?? "", strict: true);
                text.Append('"');
            }
            return text.Append(']').ToString();
        }
    }

    /// <summary>
    /// The JSON text the plugin reads: members separated by ", ", every value a quoted string, and only
    /// quotation mark, backslash, backspace, form feed, newline, carriage return and tab escaped.
    /// </summary>
    internal static class KTJsonText
    {
        public static string Object(IReadOnlyList<KeyValuePair<string, string?>> members)
        {
            var text = new StringBuilder("{");
            for (int i = 0; i < members.Count; i++)
            {
                if (i > 0) text.Append(", ");
                text.Append('"');
                AppendEscaped(text, members[i].Key, strict: false);
                text.Append("\":\"");
                AppendEscaped(text, members[i].Value ?? throw new InvalidOperationException($"The JSON member \"{members[i].Key}\" has no value."), strict: false);
                text.Append('"');
            }
            return text.Append('}').ToString();
        }

        /// <summary>
        /// Appends the text with the plugin's escapes; <paramref name="strict"/> also escapes the other
        /// control characters as \u00XX, for the array texts that must be JSON for any element.
        /// </summary>
        public static void AppendEscaped(StringBuilder text, string value, bool strict)
        {
            foreach (char c in value)
            {
                switch (c)
                {
                    case '"': text.Append("\\\""); break;
                    case '\\': text.Append("\\\\"); break;
                    case '\b': text.Append("\\b"); break;
                    case '\f': text.Append("\\f"); break;
                    case '\n': text.Append("\\n"); break;
                    case '\r': text.Append("\\r"); break;
                    case '\t': text.Append("\\t"); break;
                    default:
                        if (strict && c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                        else text.Append(c);
                        break;
                }
            }
        }
    }
}
