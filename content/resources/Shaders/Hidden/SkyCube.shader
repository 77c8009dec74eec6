// The sky clear from six faces: each pixel's view ray picks the face it leaves through and the point on
// it. The faces lie side by side in one texture (+x, -x, +y, -y, +z, -z from the left), images upright:
// looking along +z, +x is to the right and +y up; the up face's bottom edge and the down face's top
// edge meet the +z face, as cube maps are usually painted.
@shader Hidden/SkyCube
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
uniform vec4 _FaceTexel;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    vec4 nearPoint = _InverseViewProjection * vec4(ndc, -1.0, 1.0);
    vec4 farPoint = _InverseViewProjection * vec4(ndc, 1.0, 1.0);
    vec3 r = normalize(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w);
    vec3 a = abs(r);
    float face;
    vec2 st; // across the face to the right, and down from its top edge, -1..1
    if (a.x >= a.y && a.x >= a.z)
    {
        face = r.x > 0.0 ? 0.0 : 1.0;
        st = vec2(r.x > 0.0 ? -r.z : r.z, -r.y) / a.x;
    }
    else if (a.y >= a.z)
    {
        face = r.y > 0.0 ? 2.0 : 3.0;
        st = vec2(r.x, r.y > 0.0 ? r.z : -r.z) / a.y;
    }
    else
    {
        face = r.z > 0.0 ? 4.0 : 5.0;
        st = vec2(r.z > 0.0 ? r.x : -r.x, -r.y) / a.z;
    }
    vec2 f = clamp(st * 0.5 + 0.5, vec2(_FaceTexel.x), vec2(1.0 - _FaceTexel.x));
    // The texture's v runs up from its bottom row; the faces are stored from their top row.
    finalColor = vec4(texture(_MainTex, vec2((face + f.x) / 6.0, 1.0 - f.y)).rgb, 1.0);
}
