namespace Engine;

/// <summary>A graphic that draws nothing and still takes pointer hits: an invisible clickable area.</summary>
public sealed class Empty4Raycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper helper) => helper.Clear();
}
