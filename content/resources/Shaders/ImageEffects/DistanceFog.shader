// Distance fog from the depth and the corner rays: the world height of each pixel between the fog start and end blends in the fog colour.
@shader ImageEffects/DistanceFog
@pass DistanceFog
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
uniform mat4 _CornerVector;
uniform float _FogStrenth, _FogStart, _FogEnd;
uniform vec4 _FogColor;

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

void main()
{
    // Rows: top left, bottom left, top right, bottom right.
    mat4 rays = _CornerVector; // uploaded transposed, so its columns are the rows set
    vec3 left = mix(rays[1].xyz, rays[0].xyz, uv.y);
    vec3 right = mix(rays[3].xyz, rays[2].xyz, uv.y);
    vec3 ray = mix(left, right, uv.x);
    vec3 world = _WorldSpaceCameraPos + ray * eyeDepth(uv);
    float k = isSky(uv) ? 0.0 : clamp((_FogEnd - world.y) / max(_FogEnd - _FogStart, 1e-3), 0.0, 1.0) * _FogStrenth;
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(mix(c.rgb, _FogColor.rgb, k), c.a);
}
