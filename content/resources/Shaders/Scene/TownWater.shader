// The town's rivers and lakes: a tinted, half-clear surface whose colour moves with two crossing sets
// of ripples (in world units, drifting with time, "_FlowSpeed" how fast), lit by the ambient light and
// the sun with a glint where a ripple tilts towards it, and faded into the linear fog like the ground.
// Drawn after the opaque ground so the river bed shows through; the banks hide the surface's edges.
@shader Scene/TownWater
@queue transparent
@pass Forward
@blend alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 worldPosition;
out vec2 uv;
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    worldPosition = world.xyz;
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec3 worldPosition;
in vec2 uv;
uniform vec4 _Color;
uniform vec4 _DeepColor;
uniform float _FlowSpeed;
uniform float _Time;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientLight;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
out vec4 finalColor;
void main()
{
    float t = _Time * _FlowSpeed;
    vec2 p = worldPosition.xz;
    // Two ripple sets at an angle: their slopes tilt the surface's normal a little.
    vec2 slope = vec2(cos(p.x * 1.7 + p.y * 0.6 + t * 2.1), cos(p.y * 2.3 - p.x * 0.9 - t * 1.6)) * 0.18
               + vec2(cos(p.x * 4.1 - p.y * 3.3 + t * 3.7), cos(p.y * 3.9 + p.x * 2.7 + t * 2.9)) * 0.06;
    vec3 n = normalize(vec3(-slope.x, 1.0, -slope.y));
    float wave = 0.5 + 0.5 * sin(p.x * 0.9 + p.y * 1.3 + t * 1.3) * cos(p.y * 0.7 - t);
    vec3 albedo = mix(_DeepColor.rgb, _Color.rgb, 0.55 + 0.45 * wave);
    vec3 view = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    vec3 sun = -_SunDirection.xyz;
    float diffuse = max(dot(n, sun), 0.0);
    float glint = pow(max(dot(reflect(-sun, n), view), 0.0), 48.0);
    vec3 colour = albedo * (_AmbientLight.rgb + _SunColor.rgb * diffuse) + _SunColor.rgb * glint * 0.6;
    if (_FogParams.z > 0.5)
    {
        float distance = length(worldPosition - _WorldSpaceCameraPos.xyz);
        float fog = clamp((distance - _FogParams.x) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0);
        colour = mix(colour, _FogColor.rgb, fog);
    }
    finalColor = vec4(colour, _Color.a);
}
