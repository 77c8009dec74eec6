namespace BrennGameBasic;

/// <summary>A set of up to 64 flags held in one 64-bit word; bit i stands for flag i.</summary>
public struct XVBitFlag
{
    private long _value;

    /// <summary>The set whose word is <paramref name="value"/>.</summary>
    public XVBitFlag(long value) => _value = value;

    /// <summary>The set holding flag <paramref name="bit"/> alone (bit 63 is the sign bit).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The bit is outside 0..63.</exception>
    public static XVBitFlag CreateByBit(int bit)
    {
        if (bit < 0 || bit > 63) throw new ArgumentOutOfRangeException(nameof(bit), bit, "flag index should be in 0~63");
        return new XVBitFlag(1L << bit);
    }

    /// <summary>True when the two sets share at least one flag.</summary>
    public readonly bool Contains(XVBitFlag flag) => (_value & flag._value) != 0;

    public static implicit operator long(XVBitFlag flag) => flag._value;

    /// <summary>The union of the two sets: every flag that either holds.</summary>
    public static XVBitFlag operator +(XVBitFlag a, XVBitFlag b) => new(a._value | b._value);

    public override readonly string ToString() => "0x" + _value.ToString("X16");
}
