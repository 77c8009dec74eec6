/// <summary>A rectangle of world blocks: origin and size in blocks.</summary>
public readonly record struct BlockRect(int x, int y, int width, int height)
{
    public bool IsZero => x == 0 && y == 0 && width == 0 && height == 0;
}
