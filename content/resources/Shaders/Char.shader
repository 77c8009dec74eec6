// Characters and units: the main texture tinted by the colour, lit by the sun in two bands (with its
// shadow) and the ambient light, with a rim of _RimColor, faded into the linear fog.
@shader Char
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
uniform vec4 _Color;
uniform vec4 _RimColor;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientLight;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform float _ShadowsOn;
uniform float _ReceiveShadows;
uniform mat4 _ShadowMatrix;
uniform vec4 _ShadowParams;
out vec4 finalColor;

float sunVisibility(vec3 normal)
{
    if (_ShadowsOn < 0.5 || _ReceiveShadows < 0.5) return 1.0;
    vec4 p = _ShadowMatrix * vec4(worldPosition, 1.0);
    vec3 s = p.xyz / p.w;
    if (s.x < 0.0 || s.x > 1.0 || s.y < 0.0 || s.y > 1.0 || s.z > 1.0) return 1.0;
    float slope = 1.0 - max(dot(normal, -_SunDirection.xyz), 0.0);
    float bias = _ShadowParams.y * (1.0 + 4.0 * slope);
    return s.z - bias <= texture(_ShadowMap, s.xy).r ? 1.0 : 0.0;
}

void main()
{
    vec4 albedo = texture(_MainTex, uv) * _Color * vertexTint;
    vec3 n = normalize(worldNormal);
    // Two light bands keep small figures readable from the map camera's height.
    float sun = max(dot(n, -_SunDirection.xyz), 0.0) * sunVisibility(n);
    float band = sun > 0.35 ? 1.0 : 0.55;
    vec3 light = _AmbientLight.rgb + _SunColor.rgb * band;
    vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
    vec3 colour = albedo.rgb * light + _RimColor.rgb * _RimColor.a * rim;
    if (_FogParams.z > 0.5)
    {
        float distance = length(worldPosition - _WorldSpaceCameraPos.xyz);
        colour = mix(colour, _FogColor.rgb, clamp((distance - _FogParams.x) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0));
    }
    finalColor = vec4(colour, albedo.a);
}
