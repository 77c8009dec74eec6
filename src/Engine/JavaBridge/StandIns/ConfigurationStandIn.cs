namespace Engine;

/// <summary>The activity's configuration: the public field "locale".</summary>
public sealed class ConfigurationStandIn : JavaObject
{
    public const string JavaClassName = "android.content.res.Configuration";

    public ConfigurationStandIn() : base(JavaClassName) { }

    /// <summary>The locale answered for the field "locale".</summary>
    public LocaleStandIn Locale { get; set; } = new();

    protected override object? OnGet(string field) => field == "locale" ? Locale : base.OnGet(field);
}
