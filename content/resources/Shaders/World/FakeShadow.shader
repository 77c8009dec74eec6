// The fake shadow under a map object: a soft dark ellipse on the ground, sheared along x by "_Shear"
// (−1 at dawn, +1 at dusk, written by the time of day into every copy of the shadow materials), so
// shadows lean away from the sun as it crosses the sky. The mesh is the flat unit plane; its far edge
// (local z = +0.5) moves furthest.
@shader World/FakeShadow
@queue 2500
@pass Forward
@blend alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
#ifdef INSTANCING
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform float _Shear;
out vec2 uv;
void main()
{
    vec3 p = vertexPosition;
    p.x += _Shear * (p.z + 0.5) * 1.2;
#ifdef INSTANCING
    gl_Position = mvp * instanceTransform * vec4(p, 1.0);
#else
    gl_Position = mvp * vec4(p, 1.0);
#endif
    uv = vertexTexCoord;
}
@fragment
#version 330
in vec2 uv;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    float d = length(uv - vec2(0.5)) * 2.0;
    float a = 1.0 - smoothstep(0.35, 1.0, d);
    finalColor = vec4(_Color.rgb, _Color.a * a);
}
