using Engine;

namespace BrennGameBasic;

/// <summary>
/// A float held between a lower and an upper bound. After every public operation
/// minValue ≤ finalValue ≤ maxValue. Two limiters are equal only when they are the same object.
/// </summary>
public class Limiter : XClonable<Limiter>
{
    /// <summary>Starts at <c>SetToMin()</c> of the given bounds; invalid bounds log "invalid value" and leave 0, 0, 0.</summary>
    public Limiter(float maxValue, float minValue = 0)
    {
        ChangeLimiter(maxValue, minValue);
        SetToMin();
    }

    /// <summary>A limiter with the same bounds and value.</summary>
    public Limiter(Limiter other)
    {
        ArgumentNullException.ThrowIfNull(other);
        maxValue = other.maxValue;
        minValue = other.minValue;
        finalValue = other.finalValue;
    }

    public float maxValue { get; private set; }
    public float minValue { get; private set; }
    public float finalValue { get; private set; }

    /// <summary>New bounds, the value clamped into them; bounds with max below min (or not numbers) log "invalid value" and change nothing.</summary>
    public void ChangeLimiter(float max, float min = 0)
    {
        if (max < min || float.IsNaN(max) || float.IsNaN(min))
        {
            Log.Error("invalid value");
            return;
        }
        maxValue = max;
        minValue = min;
        if (finalValue > max) finalValue = max;
        else if (finalValue < min) finalValue = min;
    }

    /// <summary>Stores the value clamped into the bounds and yields it.</summary>
    public float SetValue(float value) => finalValue = LimitOther(value);

    public float GetValue() => finalValue;

    public float SetToMin() => finalValue = minValue;

    public float SetToMax() => finalValue = maxValue;

    public bool IsMin() => finalValue == minValue;

    public bool IsMax() => finalValue == maxValue;

    public bool InRange(float value, float tolerance = 0) => minValue - tolerance <= value && value <= maxValue + tolerance;

    /// <summary>The value clamped into the bounds (a value that is not a number becomes the lower bound); the limiter is unchanged.</summary>
    public float LimitOther(float value)
    {
        if (value > maxValue) return maxValue;
        if (value < minValue || float.IsNaN(value)) return minValue;
        return value;
    }

    /// <summary>
    /// The final value over the width of the range, in single precision (bounds 2 and 10 at 6 give 0.75),
    /// and 0 when the upper bound is 0. It is a share of the range only when the lower bound is 0; rule
    /// code written against this answer relies on it as it stands.
    /// </summary>
    public float GetPercent() => maxValue == 0 ? 0 : finalValue / (maxValue - minValue);

    /// <summary>The value at a share of the range; the share is clamped into [0, 1].</summary>
    public float GetValueByPercent(float percent)
    {
        double p = float.IsNaN(percent) ? 0 : Math.Clamp(percent, 0f, 1f);
        return LimitOther((float)(minValue + p * ((double)maxValue - minValue)));
    }

    /// <summary>The input clamped by a new limiter of these bounds (0 with "invalid value" when max is below min).</summary>
    public static float LimitValue(float input, float max, float min) => new Limiter(max, min).LimitOther(input);

    /// <summary>A copy with the same bounds and value.</summary>
    public override Limiter TypewiseClone(bool deepCopy = true) => new(this);

    /// <summary>Adds to the value, clamped; changes and yields the left operand itself.</summary>
    public static Limiter operator +(Limiter limiter, float amount)
    {
        limiter.SetValue(limiter.finalValue + amount);
        return limiter;
    }

    /// <summary>Subtracts from the value, clamped; changes and yields the left operand itself.</summary>
    public static Limiter operator -(Limiter limiter, float amount)
    {
        limiter.SetValue(limiter.finalValue - amount);
        return limiter;
    }

    public static bool operator ==(Limiter limiter, float value) => limiter.finalValue == value;
    public static bool operator !=(Limiter limiter, float value) => limiter.finalValue != value;
    public static bool operator >=(Limiter limiter, float value) => limiter.finalValue >= value;
    public static bool operator <=(Limiter limiter, float value) => limiter.finalValue <= value;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{finalValue} [{minValue}, {maxValue}]";
}
