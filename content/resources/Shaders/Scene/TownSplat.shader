// The town's ground: eight layer colours blended by the weights of two splat textures (the first's
// red, green, blue and alpha, then the second's), over a tiled detail texture, lit by the sun (with
// its shadow) and the ambient light, then faded into the linear fog. The town repaints the splat
// textures when its ground is edited, so the weights are read per pixel, never baked.
@shader Scene/TownSplat
@queue geometry
@pass Forward
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
#ifdef INSTANCING
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 worldPosition;
out vec3 worldNormal;
out vec2 uv;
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
    uv = vertexTexCoord;
}
@fragment
#version 330
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
uniform sampler2D _Splat0;
uniform sampler2D _Splat1;
uniform sampler2D _MainTex;
uniform sampler2D _ShadowMap;
uniform vec4 _Layer0;
uniform vec4 _Layer1;
uniform vec4 _Layer2;
uniform vec4 _Layer3;
uniform vec4 _Layer4;
uniform vec4 _Layer5;
uniform vec4 _Layer6;
uniform vec4 _Layer7;
uniform vec4 _DetailTiling;
uniform vec4 _Color;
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
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += s.z - bias <= texture(_ShadowMap, s.xy + vec2(x, y) * _ShadowParams.x).r ? 1.0 : 0.0;
    return lit / 9.0;
}

void main()
{
    vec4 w0 = texture(_Splat0, uv);
    vec4 w1 = texture(_Splat1, uv);
    float total = max(dot(w0, vec4(1.0)) + dot(w1, vec4(1.0)), 1e-3);
    vec3 ground = (w0.r * _Layer0.rgb + w0.g * _Layer1.rgb + w0.b * _Layer2.rgb + w0.a * _Layer3.rgb
                 + w1.r * _Layer4.rgb + w1.g * _Layer5.rgb + w1.b * _Layer6.rgb + w1.a * _Layer7.rgb) / total;
    vec2 tiling = _DetailTiling.xy == vec2(0.0) ? vec2(1.0) : _DetailTiling.xy;
    vec3 detail = texture(_MainTex, uv * tiling).rgb;
    float shade = mix(1.0, dot(detail, vec3(0.3, 0.59, 0.11)) * 1.42, 0.5);
    vec3 albedo = ground * shade * _Color.rgb;
    vec3 n = normalize(worldNormal);
    vec3 light = _AmbientLight.rgb + _SunColor.rgb * max(dot(n, -_SunDirection.xyz), 0.0) * sunVisibility(n);
    vec3 colour = albedo * light;
    if (_FogParams.z > 0.5)
    {
        float distance = length(worldPosition - _WorldSpaceCameraPos.xyz);
        float fog = clamp((distance - _FogParams.x) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0);
        colour = mix(colour, _FogColor.rgb, fog);
    }
    finalColor = vec4(colour, 1.0);
}
