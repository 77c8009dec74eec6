// A textured, tinted surface whose whole opacity is _Opacity (1 opaque, 0 gone): the old hall fading out
// and the building models that share its look.
@shader Custom/Opacity
@queue transparent
@pass Forward
@blend alpha
@zwrite on
@cull back
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec2 uv;
out vec4 tint;
out vec3 normal;
void main()
{
    uv = vertexTexCoord;
    tint = vertexColor;
    normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 uv;
in vec4 tint;
in vec3 normal;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Opacity;
uniform vec4 _SunDirection;
uniform vec4 _AmbientLight;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * _Color * tint;
    float light = max(dot(normalize(normal), -normalize(_SunDirection.xyz)), 0.0);
    c.rgb *= clamp(_AmbientLight.rgb + vec3(light), 0.0, 1.0);
    finalColor = vec4(c.rgb, c.a * clamp(_Opacity, 0.0, 1.0));
}
