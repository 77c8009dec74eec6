using Engine;

namespace BrennGameBasic;

/// <summary>
/// A bool rule value decided by the heaviest buffs: it is the opposite of the base value when at least
/// one buff of the highest weight holds the opposite, and the base value otherwise. Buffs of weight
/// below −1 never count.
/// </summary>
public class VariableAttributeB
{
    /// <summary>One buff: the value it asks for and its weight.</summary>
    public class VABBuff
    {
        public string description = "no_name";
        public int weight;
        public bool value;
        public int id = -1;
    }

    /// <summary>Raised when the final value changes.</summary>
    public event Action? onValueChanged;

    public readonly bool basicValue;
    private readonly Dictionary<int, VABBuff> buffList = new();
    private bool actualValue;
    private int buffID;

    public VariableAttributeB(bool basicValue = true)
    {
        this.basicValue = basicValue;
        actualValue = basicValue;
    }

    public bool finalValue => actualValue;

    public static implicit operator bool(VariableAttributeB attribute) => attribute.actualValue;

    /// <summary>Adds a buff and yields its id.</summary>
    public int AddBuff(bool value = false, int weight = 0, string description = "no_name")
    {
        var buff = new VABBuff { description = description, weight = weight, value = value, id = ++buffID };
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

    /// <summary>Recomputes the final value; raises <see cref="onValueChanged"/> when it changed.</summary>
    public void RefreshValue()
    {
        bool result = basicValue;
        int best = -1;
        foreach (var buff in buffList.Values)
        {
            if (buff.weight > best)
            {
                result = buff.value;
                best = buff.weight;
            }
            else if (buff.weight == best && buff.value != basicValue)
            {
                result = buff.value;
            }
        }
        if (result == actualValue) return;
        actualValue = result;
        onValueChanged?.Invoke();
    }
}
