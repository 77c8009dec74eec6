using System.Numerics;
using Engine;

/// <summary>
/// A soft drop shadow: nine faint copies of the glyphs, one at the effect distance and eight around it
/// spread by <see cref="blurSpread"/>, under the text. By default only the glyphs themselves cast it,
/// not copies that effects earlier on the object (an outline) put in front of them.
/// </summary>
public sealed class SoftShadow : Shadow
{
    /// <summary>The shader whose second uv set marks glyphs; shadow vertices carry zero there.</summary>
    public const string FancyTextShader = "Text Effects/Fancy Text";

    private float m_BlurSpread = 1;
    private bool m_OnlyInitialCharactersDropShadow = true;

    public float blurSpread
    {
        get => m_BlurSpread;
        set { m_BlurSpread = value; Graphic?.SetVerticesDirty(); }
    }

    public bool onlyInitialCharactersDropShadow
    {
        get => m_OnlyInitialCharactersDropShadow;
        set { m_OnlyInitialCharactersDropShadow = value; Graphic?.SetVerticesDirty(); }
    }

    public override void ModifyMesh(VertexHelper helper)
    {
        if (!IsActiveAndEnabled) return;
        var input = new List<UIVertex>(helper.CurrentIndexCount);
        helper.GetUIVertexStream(input);
        int n = input.Count;
        var text = GetComponent<Text>();
        int start = 0, end = n;
        if (m_OnlyInitialCharactersDropShadow && text)
        {
            var generator = text!.CachedTextGenerator;
            int glyphVertices = 6 * GeneratedGlyphs.Units(generator, 0, generator.CharacterCountVisible);
            start = Math.Max(0, n - glyphVertices);
        }
        var verts = new List<UIVertex>(n * 10);
        verts.AddRange(input);
        var color = EffectColor with { A = EffectColor.A * 0.25f };
        var distance = EffectDistance;

        ApplyShadow(verts, color, start, end, distance);
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
            {
                if (x == 0 && y == 0) continue;
                start = end;
                end = verts.Count;
                ApplyShadow(verts, color, start, end, distance + m_BlurSpread * new Vector2(x, y));
            }

        if (m_OnlyInitialCharactersDropShadow)
        {
            verts.RemoveRange(verts.Count - (end - start), end - start);
            verts.AddRange(input);
        }
        if (text && text!.Material?.Shader is { } shader && shader.ShaderName == FancyTextShader)
            for (int i = 0; i < verts.Count - n; i++)
            {
                var v = verts[i];
                v.Uv1 = Vector4.Zero;
                verts[i] = v;
            }
        helper.AddUIVertexStream(verts);
    }

    // The source range becomes the shadow in place and an unchanged copy of it follows the list, so
    // the next shadow is made from that copy and every shadow lies below what it was made from.
    private void ApplyShadow(List<UIVertex> verts, Color color, int start, int end, Vector2 offset)
    {
        var c = Color32.From(color);
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.Position += new Vector3(offset, 0);
            byte alpha = UseGraphicAlpha ? (byte)(c.A * v.Color.A / 255) : c.A;
            v.Color = c with { A = alpha };
            verts[i] = v;
        }
    }
}
