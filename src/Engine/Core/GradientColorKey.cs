namespace Engine;

/// <summary>One colour key of a colour gradient: the colour at a time of 0..1 along it.</summary>
public struct GradientColorKey
{
    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }

    public Color Color { get; set; }

    public float Time { get; set; }
}
