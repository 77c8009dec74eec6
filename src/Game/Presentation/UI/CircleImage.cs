using System.Numerics;
using Engine;

/// <summary>An image drawn as a disk: a fan of 100 triangles around the pivot, its radius the width times the pivot's x.</summary>
public sealed class CircleImage : Image
{
    public int segementCount;
    public int circleVertexCount;

    protected override void OnPopulateMesh(VertexHelper helper)
    {
        segementCount = 100;
        circleVertexCount = 102;
        helper.Clear();
        var size = RectTransform.Size;
        float w = size.X, h = size.Y;
        // No width, no disk: the texture step per unit would be 0/0.
        if (w <= 0 || h <= 0) return;
        var uv = Sprite is { IsDestroyed: false } sprite ? sprite.OuterUV : Vector4.Zero;
        var color = Color32.From(Color);
        var centre = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        helper.AddVert(Vector3.Zero, color, centre);
        float r = w * RectTransform.Pivot.X;
        float du = (uv.Z - uv.X) / w * r, dv = (uv.W - uv.Y) / h * r;
        for (int i = 0; i <= segementCount; i++)
        {
            float a = i * 2 * MathF.PI / segementCount;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            helper.AddVert(new Vector3(r * c, r * s, 0), color, new Vector2(centre.X + du * c, centre.Y + dv * s));
        }
        for (int i = 1; i <= segementCount; i++) helper.AddTriangle(i, 0, i + 1);
    }
}
