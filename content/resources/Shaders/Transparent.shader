// Unlit, alpha-blended, drawn after the opaque geometry from back to front.
@shader Transparent
@queue transparent
@pass Forward
@blend alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    uv = vertexTexCoord;
    tint = vertexColor;
}
@fragment
#version 330
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, uv) * _Color * tint; }
