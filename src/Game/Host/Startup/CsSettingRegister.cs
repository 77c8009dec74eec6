using BrennGameBasic;
using Engine;

/// <summary>
/// The named slider and toggle settings (graphics switches and developer toggles) that Lua reads and
/// changes and whose values persist in the player preferences under their names: sliders as a float,
/// toggles as 1 or 0. Ranges are recorded, not enforced. Reads and changes of a name that is not
/// registered fall back to the caller's default and create nothing. Main thread only.
/// </summary>
public sealed class CsSettingRegister
{
    /// <summary>The toggle that makes start-up create the Lua memory checker.</summary>
    public const string MemoryLeakToolSetting = "MemoryLeakTool";

    private static CsSettingRegister? instance;

    public readonly Dictionary<string, SettingSliderItem> sliderItemDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SettingToggleItem> toggleItemDict = new(StringComparer.Ordinal);

    static CsSettingRegister() => SingletonStatics.Register(static () => instance = null);

    /// <summary>The register, created (with the standard settings) on first use.</summary>
    public static CsSettingRegister GetInstance()
    {
        if (instance is null)
        {
            instance = new CsSettingRegister();
            AddSettings(instance);
        }
        return instance;
    }

    /// <summary>Registers the standard settings, in their order, on <paramref name="ins"/>.</summary>
    public static void AddSettings(CsSettingRegister ins)
    {
        ArgumentNullException.ThrowIfNull(ins);
        ins.AddSliderItem("音量", 1, 0, 1);
        ins.AddToggleItem("水面", true);
        ins.AddToggleItem("树木", true);
        ins.AddToggleItem("植被", true);
        ins.AddToggleItem("特效", true);
        ins.AddToggleItem("石头", true);
        ins.AddToggleItem("实时光影", true);
        ins.AddToggleItem("虚拟光影", true);
        ins.AddToggleItem("地面", true);
        ins.AddToggleItem("Diffuse地面", false);
        ins.AddSliderItem("画面效果", 3, 1, 3);
        ins.AddSliderItem("最大MESH", 100, 50, 3000);
        ins.AddToggleItem("OpenLogger", false);
        ins.AddToggleItem(MemoryLeakToolSetting, false);
        ins.AddToggleItem("水面效果使用深度检测", true);
        ins.AddSliderItem("地形材质（8通道-4通道-0通道）", 1, 1, 3);
    }

    /// <summary>Registers a slider with the stored value (or <paramref name="defaultVal"/>); a registered name is left alone.</summary>
    public void AddSliderItem(string name, float defaultVal, float minVal, float maxVal)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sliderItemDict.ContainsKey(name)) return;
        sliderItemDict[name] = new SettingSliderItem
        {
            name = name,
            curVal = Preferences.GetFloat(name, defaultVal),
            minVal = minVal,
            maxVal = maxVal,
        };
    }

    /// <summary>Registers a toggle, on when the stored integer (or the default's 1 or 0) is 1; a registered name is left alone.</summary>
    public void AddToggleItem(string name, bool defaultVal)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (toggleItemDict.ContainsKey(name)) return;
        toggleItemDict[name] = new SettingToggleItem { name = name, curVal = Preferences.GetInt(name, defaultVal ? 1 : 0) == 1 };
    }

    /// <summary>The slider's value, or <paramref name="defaultVal"/> when the name is not registered.</summary>
    public float GetSliderVal(string name, float defaultVal) =>
        name is not null && sliderItemDict.TryGetValue(name, out var item) ? item.curVal : defaultVal;

    /// <summary>The toggle's value, or <paramref name="defaultVal"/> when the name is not registered.</summary>
    public bool GetToggleVal(string name, bool defaultVal) =>
        name is not null && toggleItemDict.TryGetValue(name, out var item) ? item.curVal : defaultVal;

    /// <summary>Sets a registered slider and stores it; an unregistered name changes nothing.</summary>
    public void ChangeSliderVal(string name, float curVal)
    {
        if (name is null || !sliderItemDict.TryGetValue(name, out var item)) return;
        item.curVal = curVal;
        Preferences.SetFloat(name, curVal);
    }

    /// <summary>Sets a registered toggle and stores 1 or 0; an unregistered name changes nothing.</summary>
    public void ChangeToogleVal(string name, bool curVal)
    {
        if (name is null || !toggleItemDict.TryGetValue(name, out var item)) return;
        item.curVal = curVal;
        Preferences.SetInt(name, curVal ? 1 : 0);
    }

    /// <summary>Deletes the stored value of every registered setting; the values in memory stay until the next start.</summary>
    public void CleanAllSettingRecord()
    {
        foreach (string name in toggleItemDict.Keys)
            if (Preferences.HasKey(name)) Preferences.DeleteKey(name);
        foreach (string name in sliderItemDict.Keys)
            if (Preferences.HasKey(name)) Preferences.DeleteKey(name);
    }
}
