// The lit surface most materials use: the main texture tinted by the colour, lit by the sun (with its
// shadow) and the ambient light, or by the renderer's light map when it has one, plus up to four point
// lights, then faded into the linear fog. The presenter compiles it with FOG_OFF, SHADOWS_OFF,
// POINT_LIGHTS_OFF or LIGHTMAP_OFF defined when the draw's values switch that part off: each leaves out
// code that would have changed nothing, and the values it alone read are then not interpolated.
@shader Standard
@queue geometry
@pass Forward
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCING
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;
uniform vec4 _LightmapST;
out vec3 worldPosition;
out vec3 worldNormal;
out vec2 uv;
out vec2 lightmapUv;
out vec4 vertexTint;
void main()
{
#ifdef INSTANCING
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    worldNormal = normalize(mat3(instanceTransform) * vertexNormal);
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    worldNormal = normalize(mat3(matNormal) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    worldPosition = world.xyz;
    vec4 st = _MainTex_ST == vec4(0.0) ? vec4(1.0, 1.0, 0.0, 0.0) : _MainTex_ST;
    uv = vertexTexCoord * st.xy + st.zw;
    lightmapUv = vertexTexCoord2 * _LightmapST.xy + _LightmapST.zw;
    vertexTint = vertexColor;
}
@fragment
#version 330
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec2 lightmapUv;
in vec4 vertexTint;
uniform sampler2D _MainTex;
uniform sampler2D _ShadowMap;
uniform sampler2D _Lightmap;
uniform float _LightmapOn;
uniform vec4 _Color;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientLight;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform int _PointLightCount;
uniform vec4 _PointLightPosition[4];
uniform vec4 _PointLightColor[4];
uniform float _ShadowsOn;
uniform float _ReceiveShadows;
uniform mat4 _ShadowMatrix;
uniform vec4 _ShadowParams;
out vec4 finalColor;

float sunVisibility(vec3 normal)
{
#ifdef SHADOWS_OFF
    return 1.0;
#else
    if (_ShadowsOn < 0.5 || _ReceiveShadows < 0.5) return 1.0;
    vec4 p = _ShadowMatrix * vec4(worldPosition, 1.0);
    vec3 s = p.xyz / p.w;
    if (s.x < 0.0 || s.x > 1.0 || s.y < 0.0 || s.y > 1.0 || s.z > 1.0) return 1.0;
    float slope = 1.0 - max(dot(normal, -_SunDirection.xyz), 0.0);
    float bias = _ShadowParams.y * (1.0 + 4.0 * slope);
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += s.z - bias <= texture(_ShadowMap, s.xy + vec2(x, y) * _ShadowParams.x).r ? 1.0 : 0.0;
    return lit / 9.0;
#endif
}

void main()
{
    vec4 albedo = texture(_MainTex, uv) * _Color * vertexTint;
    vec3 n = normalize(worldNormal);
    vec3 light;
#ifndef LIGHTMAP_OFF
    if (_LightmapOn > 0.5)
        light = texture(_Lightmap, lightmapUv).rgb;
    else
#endif
        light = _AmbientLight.rgb + _SunColor.rgb * max(dot(n, -_SunDirection.xyz), 0.0) * sunVisibility(n);
#ifndef POINT_LIGHTS_OFF
    for (int i = 0; i < 4; i++)
    {
        if (i >= _PointLightCount) break;
        vec3 toLight = _PointLightPosition[i].xyz - worldPosition;
        float d = length(toLight);
        float fade = clamp(1.0 - d / _PointLightPosition[i].w, 0.0, 1.0);
        light += _PointLightColor[i].rgb * max(dot(n, toLight / max(d, 1e-4)), 0.0) * fade * fade;
    }
#endif
    vec3 colour = albedo.rgb * light;
#ifndef FOG_OFF
    if (_FogParams.z > 0.5)
    {
        float distance = length(worldPosition - _WorldSpaceCameraPos.xyz);
        float fog = clamp((distance - _FogParams.x) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0);
        colour = mix(colour, _FogColor.rgb, fog);
    }
#endif
    finalColor = vec4(colour, albedo.a);
}
