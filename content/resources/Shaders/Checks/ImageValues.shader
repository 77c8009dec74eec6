// A UI image shaded by two material values: its colour scaled by _Brightness, then _Shift's rgb added.
@shader Checks/ImageValues
@pass Forward
@blend alpha
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); uv = vertexTexCoord; tint = vertexColor; }
@fragment
#version 330
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform float _Brightness;
uniform vec4 _Shift;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * tint;
    finalColor = vec4(clamp(c.rgb * _Brightness + _Shift.rgb, 0.0, 1.0), c.a);
}
