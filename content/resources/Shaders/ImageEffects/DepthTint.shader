// Mixes a colour into the picture by the camera depth: more the further away the pixel is.
@shader ImageEffects/DepthTint
@pass DepthTint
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
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ProjectionParams;
uniform vec4 _TintColor;
uniform float _TintDistance;
out vec4 finalColor;
void main()
{
    float d = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
    float near = _ProjectionParams.x, far = _ProjectionParams.y;
    float eye = 2.0 * near * far / (far + near - d * (far - near));
    float k = clamp(eye / max(_TintDistance, 1e-3), 0.0, 1.0);
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(mix(c.rgb, _TintColor.rgb, k), c.a);
}
