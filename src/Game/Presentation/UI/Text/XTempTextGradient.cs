using Engine;

/// <summary>A vertical two-colour gradient over a graphic's mesh: bottom colour at its lowest vertex, top colour at its highest.</summary>
public sealed class XTempTextGradient : BaseMeshEffect
{
    // Taken as 8-bit colours, as the vertices carry them.
    public Color topColor = Color.White;
    public Color bottomColor = new(0, 0, 0, 1);

    public override void ModifyMesh(VertexHelper helper)
    {
        if (!IsActiveAndEnabled || helper.CurrentVertCount < 2) return;
        int count = helper.CurrentVertCount;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            float y = helper.PopulateUIVertex(i).Position.Y;
            lowest = Math.Min(lowest, y);
            highest = Math.Max(highest, y);
        }
        var top = Color32.From(topColor);
        var bottom = Color32.From(bottomColor);
        float height = highest - lowest;
        for (int i = 0; i < count; i++)
        {
            var v = helper.PopulateUIVertex(i);
            // A mesh at one height has no gradient to show: it takes the top colour throughout.
            float t = height > 0 ? Math.Clamp((v.Position.Y - lowest) / height, 0f, 1f) : 1f;
            v.Color = new Color32(Lerp(bottom.R, top.R, t), Lerp(bottom.G, top.G, t), Lerp(bottom.B, top.B, t), Lerp(bottom.A, top.A, t));
            helper.SetUIVertex(v, i);
        }
    }

    private static byte Lerp(byte from, byte to, float t) => (byte)(from + (to - from) * t);
}
