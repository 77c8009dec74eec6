using System.Globalization;

namespace BrennGameBasic;

/// <summary>
/// A cell address or a cell count on a path grid. Written in log texts as its two numbers in
/// parentheses, separated by a comma and a blank: "(3, -1)".
/// </summary>
public readonly record struct IntVector2(int X, int Y)
{
    public static readonly IntVector2 Zero = new(0, 0);
    public static readonly IntVector2 One = new(1, 1);

    public static IntVector2 operator +(IntVector2 a, IntVector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static IntVector2 operator -(IntVector2 a, IntVector2 b) => new(a.X - b.X, a.Y - b.Y);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}
