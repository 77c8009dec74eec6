/// <summary>A named slider setting: its current value and the range it was registered with (not enforced).</summary>
public sealed class SettingSliderItem
{
    public string name = "";
    public float curVal;
    public float minVal;
    public float maxVal;
}
