// Bloom composed after the camera: 0 keeps what is above the colour threshold, 1 blurs one level, 2 lays the sum over the picture, 3 adds a level into the sum.
@shader PostEffects/PartBloom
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
uniform vec4 _colorThreshold;
void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(max(c.rgb - _colorThreshold.rgb, 0.0), 1.0); }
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
uniform float _samplerScale;

vec4 taps(sampler2D tex, vec2 uv, vec2 o)
{
    return 0.25 * (texture(tex, uv + vec2(-o.x, -o.y)) + texture(tex, uv + vec2(o.x, -o.y))
                 + texture(tex, uv + vec2(-o.x, o.y)) + texture(tex, uv + vec2(o.x, o.y)));
}

void main() { finalColor = taps(_MainTex, uv, _MainTex_TexelSize.xy * max(_samplerScale, 0.0)); }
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
uniform vec4 _bloomColor;
uniform float _bloomFactor;
void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(c.rgb + texture(_BlurTex, uv).rgb * _bloomColor.rgb * _bloomFactor, c.a); }
@pass Add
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
uniform sampler2D _BlurTexTemp;
void main() { finalColor = texture(_MainTex, uv) + texture(_BlurTexTemp, uv); }
