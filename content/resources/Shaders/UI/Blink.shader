// The eye-blink overlay: darkness outside an eye-shaped opening at the middle of the image. _Param.x is
// the opening's half width and _Param.y its half height (in the image's uv, 0 shut, about 0.5 wide
// open), _Param.z and _Param.w scale the darkness and the image's own alpha; _Size is the blur of the
// opening's edge (in tenths of the uv, so 3 is soft and 0.5 nearly sharp).
@shader UI/Blink
@pass Forward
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
uniform vec4 _Param;
uniform float _Size;
out vec4 finalColor;
void main()
{
    vec2 p = (uv - vec2(0.5)) / max(_Param.xy, vec2(1e-4));
    float edge = max(_Size, 1e-3) * 0.1 / max(min(_Param.x, _Param.y), 1e-3);
    float dark = smoothstep(1.0 - edge, 1.0 + edge, length(p));
    vec4 c = texture(_MainTex, uv) * tint;
    finalColor = vec4(c.rgb * (1.0 - dark * _Param.z), c.a * mix(1.0, dark, _Param.w));
}
