/*
 * Answers Java calls by method name from a language and country pair fixed at construction,
 * leaving unknown names to the base class.
 */
namespace Engine;

/// <summary>A Java locale: language and country codes; "toString" gives "language_COUNTRY" as Java does.</summary>
public sealed class LocaleStandIn : JavaObject
{
    public const string JavaClassName = "java.util.Locale";

    public LocaleStandIn(string language = "en", string country = "US") : base(JavaClassName)
    {
        // Null is refused up front since ToString reads Country.Length; empty strings pass.
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(country);
        Language = language;
        Country = country;
    }

    public string Language { get; }

    public string Country { get; }

    /// <summary>
    /// An empty country drops the underscore: "en" with "" gives "en", the defaults "en_US".
    /// </summary>
    public override string ToString() => Country.Length == 0 ? Language : Language + "_" + Country;

    protected override object? OnCall(string method, object?[] args) => method switch
    {
        "getLanguage" => Language,
        "getCountry" => Country,
        "toString" => ToString(),
        _ => base.OnCall(method, args),
    };
}
