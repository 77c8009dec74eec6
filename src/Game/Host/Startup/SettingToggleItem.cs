/// <summary>A named on/off setting.</summary>
public sealed class SettingToggleItem
{
    public string name = "";
    public bool curVal;
}
