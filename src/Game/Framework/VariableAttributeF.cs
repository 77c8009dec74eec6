using Engine;

namespace BrennGameBasic;

/// <summary>
/// A float rule value: a base value changed by weighted buffs and held between bounds. Buffs of one
/// weight form a group (adds summed, multipliers combined as 1 + Σ(m − 1)); heavier groups apply first;
/// each buff of weight −1 is a group of its own. A buff whose description another buff takes over is disabled.
/// </summary>
public class VariableAttributeF
{
    /// <summary>One buff: what it adds, what it multiplies by, its weight.</summary>
    public class VAFBuff
    {
        public string description = "no_name";
        public int weight;
        public float addValue;
        public float multiValue = 1;
        public int id = -1;
        public bool disabled;
    }

    /// <summary>Raised when the final value changes.</summary>
    public event Action? onValueChanged;

    public readonly float basicValue;
    private readonly Dictionary<string, int> nameList = new(StringComparer.Ordinal);
    private readonly Dictionary<int, VAFBuff> buffList = new();
    private readonly Limiter actualValue;
    private int buffID;

    public VariableAttributeF(float basicValue = 0, float minValue = float.MinValue, float maxValue = float.MaxValue)
    {
        this.basicValue = basicValue;
        actualValue = new Limiter(maxValue, minValue);
        RefreshValue();
    }

    /// <summary>The final value, buffed and clamped.</summary>
    public float finalValue => actualValue.GetValue();

    public static implicit operator float(VariableAttributeF attribute) => attribute.finalValue;

    /// <summary>Adds a buff and yields its id; a present buff of the same description is disabled.</summary>
    public int AddBuff(float addValue = 0, float multiValue = 1, int weight = 0, string description = "no_name")
    {
        var buff = new VAFBuff { description = description, weight = weight, addValue = addValue, multiValue = multiValue };
        if (nameList.Remove(description, out var oldId) && buffList.TryGetValue(oldId, out var old)) old.disabled = true;
        buff.id = ++buffID;
        nameList[description] = buff.id;
        buffList[buff.id] = buff;
        RefreshValue();
        return buff.id;
    }

    /// <summary>Removes a buff; an unknown id logs "id not exist".</summary>
    public void RemoveBuff(int id)
    {
        if (!buffList.Remove(id))
        {
            Log.Warning("id not exist");
            return;
        }
        RefreshValue();
    }

    /// <summary>The buffed value of any base value, not clamped.</summary>
    public float ApplyBuffToValue(float basicValue)
    {
        var ordered = buffList.Values.ToList();
        ordered.Sort(static (a, b) => a.weight != b.weight ? a.weight.CompareTo(b.weight) : a.id.CompareTo(b.id));
        ordered.Reverse();

        float value = basicValue, m = 1, s = 0;
        int w = -1;
        foreach (var buff in ordered)
        {
            if (buff.disabled) continue;
            if (buff.weight == -1 || buff.weight != w) Close(ref value, ref m, ref s);
            w = buff.weight;
            s += buff.addValue;
            m += buff.multiValue - 1;
        }
        Close(ref value, ref m, ref s);
        return value;

        static void Close(ref float value, ref float m, ref float s)
        {
            if (m != 1) value *= m;
            if (s != 0) value += s;
            m = 1;
            s = 0;
        }
    }

    /// <summary>Recomputes the final value; raises <see cref="onValueChanged"/> when it changed.</summary>
    public void RefreshValue()
    {
        float before = actualValue.GetValue();
        float after = actualValue.SetValue(ApplyBuffToValue(basicValue));
        if (after != before) onValueChanged?.Invoke();
    }

    internal VAFBuff? BuffOf(int id) => buffList.GetValueOrDefault(id);
}
