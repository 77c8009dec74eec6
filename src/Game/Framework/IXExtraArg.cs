namespace BrennGameBasic;

/// <summary>Typed lookups of the extra attributes of a configuration row (texts of a name, ":" and a value).</summary>
public interface IXExtraArg
{
    /// <summary>The value with leading and trailing spaces removed, or <paramref name="defaultValue"/> when the name is missing.</summary>
    string GetExtraAttrS(string attrName, string defaultValue = "");

    /// <summary>The value read as a decimal number, or <paramref name="defaultValue"/> when missing or not a number.</summary>
    float GetExtraAttrF(string attrName, float defaultValue = -1);

    /// <summary>True only when the value is exactly "true".</summary>
    bool GetExtraAttrB(string attrName);
}
