// ACES filmic tone curve (the common fitted form) over the picture.
@shader ImageEffects/ACESTonemapping
@pass Tonemap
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
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec3 x = c.rgb;
    vec3 mapped = clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
    finalColor = vec4(mapped, c.a);
}
