// Text with a glow band: glyph vertices carry the band's strength in their second uv set, which the
// soft shadow clears on its copies so that shadows stay plain.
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
out vec4 finalColor;
void main()
{
    float coverage = texture(_MainTex, uv).a;
    vec3 glow = mix(tint.rgb, _GlowColor.rgb, clamp(band.x, 0.0, 1.0) * (1.0 - coverage));
    finalColor = vec4(glow, tint.a * coverage);
}
