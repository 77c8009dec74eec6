// Colour grade (brightness, saturation, contrast, temperature, tint, hue shift) with a vignette.
@shader ImageEffects/EasyImageEffect
@pass Grade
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
uniform float _Brightness, _Saturation, _Contrast, _Temperature, _Tint, _HueShift;
uniform float _VignetteIntensity, _VignetteRoundness, _VignetteSmoothness;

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
    vec4 c = texture(_MainTex, uv);
    vec3 g = grade(c.rgb, _Brightness, _Saturation, _Contrast, _Temperature, _Tint, _HueShift);
    finalColor = vec4(g * vignette(uv, _VignetteIntensity, _VignetteRoundness, _VignetteSmoothness), c.a);
}
