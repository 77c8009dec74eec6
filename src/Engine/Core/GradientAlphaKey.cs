namespace Engine;

/// <summary>One alpha key of a colour gradient: the alpha at a time of 0..1 along it.</summary>
public struct GradientAlphaKey
{
    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }

    public float Alpha { get; set; }

    public float Time { get; set; }
}
