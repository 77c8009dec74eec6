// The sky clear: each pixel's view ray is coloured from the horizon colour up to the sky colour.
@shader Hidden/Sky
@pass Sky
@ztest off
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec2 ndc;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    ndc = vertexPosition.xy;
}
@fragment
#version 330
in vec2 ndc;
uniform mat4 _InverseViewProjection;
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
out vec4 finalColor;
void main()
{
    vec4 nearPoint = _InverseViewProjection * vec4(ndc, -1.0, 1.0);
    vec4 farPoint = _InverseViewProjection * vec4(ndc, 1.0, 1.0);
    vec3 ray = normalize(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w);
    float up = clamp(ray.y, 0.0, 1.0);
    finalColor = vec4(mix(_HorizonColor.rgb, _SkyColor.rgb, pow(up, 0.6)), 1.0);
}
