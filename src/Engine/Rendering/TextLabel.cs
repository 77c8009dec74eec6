namespace Engine;

/// <summary>
/// A line of text drawn on the screen over every camera's picture. Its place is the object's world
/// position read as pixels: x from the left edge, y down from the top edge (z is ignored); the
/// text's top-left corner sits there. Data only: the window's presenter draws it.
/// </summary>
public sealed class TextLabel : Behaviour
{
    public string Text { get; set; } = "";

    /// <summary>Height of the text in pixels.</summary>
    public int FontSize { get; set; } = 20;

    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// When true the object's position is a world point: the text is drawn where the main camera sees
    /// it (centred on it), and not at all while it is behind the camera.
    /// </summary>
    public bool WorldSpace { get; set; }

    protected override void OnEnable() => RendererRegistry.Labels.Add(this);

    protected override void OnDisable() => RendererRegistry.Labels.Remove(this);
}
