// Height fog: each pixel's world point from the depth and the corner rays; below the fog height the fog colour (down to up) and the second grade take over, thicker with distance.
@shader ImageEffects/ScreenSpaceHeightFog
@pass HeightFog
@ztest off
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); uv = vertexTexCoord; }
@fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform mat4 _ViewPortRay;
uniform float _WorldFogHeight, _FogHeight, _MaskPow;
uniform vec4 _FogUpColor, _FogDownColor;
uniform float _Brightness1, _Saturation1, _Contrast1, _Temperature1, _Tint1, _HueShift1;
uniform float _Brightness2, _Saturation2, _Contrast2, _Temperature2, _Tint2, _HueShift2;
uniform float _VignetteIntensity, _VignetteRoundness, _VignetteSmoothness;

uniform sampler2D _CameraDepthTexture;
uniform vec4 _ProjectionParams;
uniform vec3 _WorldSpaceCameraPos;
// Where nothing was drawn (the depth at the far plane) there is sky, which no fog covers.
bool isSky(vec2 uv) { return texture(_CameraDepthTexture, uv).r >= 0.99999; }
float eyeDepth(vec2 uv)
{
    float d = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
    float n = _ProjectionParams.x, f = _ProjectionParams.y;
    return 2.0 * n * f / (f + n - d * (f - n));
}

vec3 grade(vec3 c, float brightness, float saturation, float contrast, float temperature, float tint, float hue)
{
    c *= brightness;
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(l), c, saturation);
    c = (c - 0.5) * contrast + 0.5;
    c += vec3(temperature, tint, -temperature) * 0.1;
    // Hue turned about the grey axis.
    float a = hue * 6.2831853;
    vec3 k = vec3(0.57735);
    c = c * cos(a) + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - cos(a));
    return max(c, 0.0);
}
float vignette(vec2 uv, float intensity, float roundness, float smoothness)
{
    vec2 d = abs(uv - 0.5) * intensity;
    d = pow(d, vec2(max(roundness, 0.01)));
    float v = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), max(smoothness, 0.01));
    return v;
}

void main()
{
    // Rows: top left, top right, bottom left, bottom right.
    mat4 rays = _ViewPortRay; // uploaded transposed, so its columns are the rows set
    vec3 top = mix(rays[0].xyz, rays[1].xyz, uv.x);
    vec3 bottom = mix(rays[2].xyz, rays[3].xyz, uv.x);
    vec3 ray = mix(bottom, top, uv.y);
    float depth = eyeDepth(uv);
    vec3 world = _WorldSpaceCameraPos + ray * depth;
    float below = clamp((_WorldFogHeight - world.y) / max(_FogHeight, 1e-3), 0.0, 1.0);
    float distance = clamp(depth / max(_ProjectionParams.y * 0.25, 1e-3), 0.0, 1.0);
    float fog = isSky(uv) ? 0.0 : pow(below, _MaskPow) * distance;
    vec4 c = texture(_MainTex, uv);
    vec3 clear = grade(c.rgb, _Brightness1, _Saturation1, _Contrast1, _Temperature1, _Tint1, _HueShift1);
    vec3 inside = grade(c.rgb, _Brightness2, _Saturation2, _Contrast2, _Temperature2, _Tint2, _HueShift2);
    vec3 fogColor = mix(_FogUpColor.rgb, _FogDownColor.rgb, below);
    vec3 result = mix(clear, mix(inside, fogColor, fog), fog);
    finalColor = vec4(result * vignette(uv, _VignetteIntensity, _VignetteRoundness, _VignetteSmoothness), c.a);
}
