namespace FrameCore;

/// <summary>The description text of an enumeration member, as <see cref="Util.GetEnumDescriptionList"/> reads it.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class EnumDescriptionAttribute : Attribute
{
    public EnumDescriptionAttribute(string text) => Text = text ?? "";

    public string Text { get; }
}
