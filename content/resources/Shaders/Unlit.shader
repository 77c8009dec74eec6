// The main texture tinted by the colour, without lighting, faded into the fog.
@shader Unlit
@pass Forward
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
#ifdef INSTANCING
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 uv;
out vec4 tint;
out vec3 worldPosition;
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
    tint = vertexColor;
}
@fragment
#version 330
in vec2 uv;
in vec4 tint;
in vec3 worldPosition;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * _Color * tint;
    if (_FogParams.z > 0.5)
    {
        float distance = length(worldPosition - _WorldSpaceCameraPos.xyz);
        c.rgb = mix(c.rgb, _FogColor.rgb, clamp((distance - _FogParams.x) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0));
    }
    finalColor = c;
}
