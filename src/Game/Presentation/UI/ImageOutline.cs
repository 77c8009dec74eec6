using System.Numerics;
using Engine;

/// <summary>
/// An eight-way outline: shadow copies at the four diagonals at the full effect distance and on the
/// four axes at the distance times <see cref="bevelAngleCoefficient"/> (a distance of 2 puts the axis
/// copies 1.4142 away), all under the image.
/// </summary>
public sealed class ImageOutline : Shadow
{
    public float bevelAngleCoefficient = 0.7071f;

    public override void ModifyMesh(VertexHelper helper)
    {
        if (!IsActiveAndEnabled || EffectDistance == Vector2.Zero) return;
        base.ModifyMesh(helper);
    }

    protected override Vector2[] Copies
    {
        get
        {
            float k = bevelAngleCoefficient;
            return [new(1, 1), new(k, 0), new(1, -1), new(0, k), new(-1, 1), new(-k, 0), new(-1, -1), new(0, -k)];
        }
    }
}
