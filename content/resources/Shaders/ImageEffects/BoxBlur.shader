// Box blur: four taps at the blur offset, run back and forth on a down-sampled picture.
@shader ImageEffects/BoxBlur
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
uniform vec4 _BlurOffset;
void main()
{
    vec2 o = _BlurOffset.xy;
    finalColor = 0.25 * (texture(_MainTex, uv + vec2(-o.x, -o.y)) + texture(_MainTex, uv + vec2(o.x, -o.y))
                       + texture(_MainTex, uv + vec2(-o.x, o.y)) + texture(_MainTex, uv + vec2(o.x, o.y)));
}
