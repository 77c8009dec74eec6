// Six-level bloom: 0 keeps what is brighter than the threshold, 1 halves with a four-tap filter, 2 adds the level of the same size on the way up, 3 composes the bloom over the picture.
@shader ImageEffects/CustomBloom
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
uniform vec4 _MainTex_TexelSize;
uniform float _Threshold;
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    vec3 c = 0.25 * (texture(_MainTex, uv + vec2(-t.x, -t.y)).rgb + texture(_MainTex, uv + vec2(t.x, -t.y)).rgb
                   + texture(_MainTex, uv + vec2(-t.x, t.y)).rgb + texture(_MainTex, uv + vec2(t.x, t.y)).rgb);
    float bright = max(c.r, max(c.g, c.b));
    float keep = max(bright - _Threshold * 0.5, 0.0) / max(bright, 1e-4);
    finalColor = vec4(c * keep, 1.0);
}
@pass Down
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
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    finalColor = 0.25 * (texture(_MainTex, uv + vec2(-t.x, -t.y)) + texture(_MainTex, uv + vec2(t.x, -t.y))
                       + texture(_MainTex, uv + vec2(-t.x, t.y)) + texture(_MainTex, uv + vec2(t.x, t.y)));
}
@pass Up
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
uniform sampler2D _BloomTex;
uniform vec4 _MainTex_TexelSize;
void main()
{
    vec2 t = _MainTex_TexelSize.xy * 0.5;
    vec4 below = 0.25 * (texture(_MainTex, uv + vec2(-t.x, -t.y)) + texture(_MainTex, uv + vec2(t.x, -t.y))
                       + texture(_MainTex, uv + vec2(-t.x, t.y)) + texture(_MainTex, uv + vec2(t.x, t.y)));
    finalColor = below + texture(_BloomTex, uv);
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
uniform sampler2D _BloomTex;
uniform float _Intensity;
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(c.rgb + texture(_BloomTex, uv).rgb * _Intensity, c.a);
}
