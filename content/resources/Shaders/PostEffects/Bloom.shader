// Four-pass bloom: 0 keeps pixels brighter than the luminance threshold, 1 and 2 blur vertically and horizontally by the blur size, 3 adds the bloom to the picture.
@shader PostEffects/Bloom
@pass Threshold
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
uniform float luminanceThreshold;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float l = dot(c.rgb, vec3(0.2125, 0.7154, 0.0721));
    finalColor = c * clamp(l - luminanceThreshold, 0.0, 1.0);
}
@pass BlurVertical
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
uniform float _BlurSize;
void main()
{
    vec2 o = vec2(0.0, _MainTex_TexelSize.y * _BlurSize);
    finalColor = 0.4026 * texture(_MainTex, uv) + 0.2442 * (texture(_MainTex, uv + o) + texture(_MainTex, uv - o))
               + 0.0545 * (texture(_MainTex, uv + 2.0 * o) + texture(_MainTex, uv - 2.0 * o));
}
@pass BlurHorizontal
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
uniform float _BlurSize;
void main()
{
    vec2 o = vec2(_MainTex_TexelSize.x * _BlurSize, 0.0);
    finalColor = 0.4026 * texture(_MainTex, uv) + 0.2442 * (texture(_MainTex, uv + o) + texture(_MainTex, uv - o))
               + 0.0545 * (texture(_MainTex, uv + 2.0 * o) + texture(_MainTex, uv - 2.0 * o));
}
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
uniform sampler2D _Bloom;
void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(c.rgb + texture(_Bloom, uv).rgb, c.a); }
