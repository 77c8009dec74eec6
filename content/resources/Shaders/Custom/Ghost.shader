// The after-image of a moving model: a rim-lit silhouette in _GhostColor, strongest where the surface
// turns away from the eye (_Pow sharpens the rim), blended over the scene without writing depth.
@shader Custom/Ghost
@queue transparent
@pass Forward
@blend alpha
@zwrite off
@cull back
@vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 worldNormal;
out vec3 worldPosition;
void main()
{
    worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec3 worldNormal;
in vec3 worldPosition;
uniform vec4 _GhostColor;
uniform float _Pow;
uniform vec4 _WorldSpaceCameraPos;
out vec4 finalColor;
void main()
{
    vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    float rim = 1.0 - clamp(abs(dot(normalize(worldNormal), toEye)), 0.0, 1.0);
    float glow = pow(rim, max(_Pow, 0.01));
    finalColor = vec4(_GhostColor.rgb, _GhostColor.a * clamp(0.25 + glow, 0.0, 1.0));
}
