// The town's grass tufts: one quad each, seen from both sides, lighter towards the tip, lit by the
// ambient light and the sun without shadows of their own, faded into the linear fog.
@shader Scene/TownGrass
@queue geometry
@pass Forward
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
#ifdef INSTANCING
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 worldPosition;
out vec2 uv;
void main()
{
#ifdef INSTANCING
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    worldPosition = world.xyz;
    uv = vertexTexCoord;
}
@fragment
#version 330
in vec3 worldPosition;
in vec2 uv;
uniform vec4 _Color;
uniform vec4 _TipColor;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientLight;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
out vec4 finalColor;
void main()
{
    vec3 albedo = mix(_Color.rgb, _TipColor.rgb, uv.y);
    vec3 light = _AmbientLight.rgb + _SunColor.rgb * max(-_SunDirection.y, 0.0);
    vec3 colour = albedo * light;
    if (_FogParams.z > 0.5)
    {
        float distance = length(worldPosition - _WorldSpaceCameraPos.xyz);
        colour = mix(colour, _FogColor.rgb, clamp((distance - _FogParams.x) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0));
    }
    finalColor = vec4(colour, 1.0);
}
