using System.Globalization;

namespace BrennGameBasic;

/// <summary>
/// A footprint of cells: the cells x = X .. X + Width - 1 and y = Y .. Y + Height - 1.
/// Code that walks its cells goes row by row, y upwards, x from left to right.
/// </summary>
public readonly record struct IntRect(int X, int Y, int Width, int Height)
{
    public IntRect(IntVector2 position, IntVector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public IntVector2 Position => new(X, Y);
    public IntVector2 Size => new(Width, Height);

    /// <summary>One past the last column.</summary>
    public int XMax => X + Width;

    /// <summary>One past the last row.</summary>
    public int YMax => Y + Height;

    /// <summary>Whether the cell is one of the rectangle's cells (the upper edges are outside).</summary>
    public bool Contains(IntVector2 cell) => cell.X >= X && cell.X < XMax && cell.Y >= Y && cell.Y < YMax;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Width}, {Height})");
}
