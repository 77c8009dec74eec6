// A soft round shadow under a unit: dark in the middle of the quad, fading to nothing at its rim.
@shader Custom/BlobShadow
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
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 uv;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    float d = length(uv - vec2(0.5)) * 2.0;
    finalColor = vec4(_Color.rgb, _Color.a * (1.0 - smoothstep(0.4, 1.0, d)));
}
