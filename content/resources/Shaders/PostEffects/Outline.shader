// Outline: 0 blurs the flat silhouettes along the offsets, 1 keeps the blur outside the silhouettes (the ring), 2 lays the ring over the picture.
@shader PostEffects/Outline
@pass Blur
@ztest off
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); uv = vertexTexCoord; }
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _offsets;
void main()
{
    vec2 o = _offsets.xy * _MainTex_TexelSize.xy;
    finalColor = 0.4 * texture(_MainTex, uv) + 0.15 * (texture(_MainTex, uv + o) + texture(_MainTex, uv - o))
               + 0.1 * (texture(_MainTex, uv + 2.0 * o) + texture(_MainTex, uv - 2.0 * o))
               + 0.05 * (texture(_MainTex, uv + 3.0 * o) + texture(_MainTex, uv - 3.0 * o));
}
@pass Ring
@ztest off
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); uv = vertexTexCoord; }
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
void main() { finalColor = max(texture(_BlurTex, uv) - texture(_MainTex, uv), 0.0); }
@pass Compose
@ztest off
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); uv = vertexTexCoord; }
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec4 ring = texture(_BlurTex, uv);
    finalColor = vec4(c.rgb + ring.rgb * 2.0, c.a);
}
