// Text with a glow band: a rim of the glow colour along each stroke's edge and a halo just outside it.
// The band's strength is the x of the second uv set, which the text gives its own glyphs (1) and the
// soft shadow clears on its copies, so shadows stay plain. _GlowColor's alpha scales the band;
// _GlowWidth is how far from the edge it reaches, in texels of the glyph atlas, at most one: glyphs lie
// one texel apart there, so a wider reach would read the neighbours' strokes at the quad's edges.
@shader Text Effects/Fancy Text
@pass Text
@ztest off
@zwrite off
@cull off
@blend alpha
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec2 band;
out vec4 tint;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); uv = vertexTexCoord; band = vertexTexCoord2; tint = vertexColor; }
@fragment
#version 330
in vec2 uv;
in vec2 band;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _GlowColor;
uniform float _GlowWidth;
out vec4 finalColor;
void main()
{
    float coverage = texture(_MainTex, uv).a;
    vec2 texel = clamp(_GlowWidth, 0.25, 1.0) / vec2(textureSize(_MainTex, 0));
    float inner = coverage, outer = coverage;
    for (int i = 0; i < 8; i++)
    {
        float a = float(i) * 0.78539816;
        float c = texture(_MainTex, uv + vec2(cos(a), sin(a)) * texel).a;
        inner = min(inner, c);
        outer = max(outer, c);
    }
    float strength = clamp(band.x, 0.0, 1.0) * _GlowColor.a;
    float rim = clamp(coverage - inner, 0.0, 1.0) * coverage;
    float halo = clamp(outer - coverage, 0.0, 1.0);
    float glyph = coverage * (1.0 - strength * rim);
    float glow = strength * max(halo, rim);
    float alpha = glyph + glow * (1.0 - glyph);
    vec3 rgb = (tint.rgb * glyph + _GlowColor.rgb * glow * (1.0 - glyph)) / max(alpha, 1e-4);
    finalColor = vec4(rgb, alpha * tint.a);
}
