// A building's baked shadow on the ground: a soft dark patch over the quad (or the terrain cut under it),
// cast away from the building's footprint in the middle. _AO turns the cast direction, in degrees.
// It is drawn a little towards the eye, like a decal, so that the town's grass layer just above the
// ground does not hide it.
@shader Buildings/BakedShadow
@queue 2900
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
    gl_Position.z -= 0.0003 * gl_Position.w;
}
@fragment
#version 330
in vec2 uv;
uniform vec4 _Color;
uniform float _AO;
out vec4 finalColor;
void main()
{
    float a = radians(_AO);
    vec2 p = uv - vec2(0.5);
    p = vec2(cos(a) * p.x - sin(a) * p.y, sin(a) * p.x + cos(a) * p.y);
    // The shadow reaches from the footprint towards +x, +y of the patch and fades at its edges.
    vec2 q = (p - vec2(0.08, 0.1)) / vec2(0.34, 0.36);
    float d = max(abs(q.x), abs(q.y));
    float alpha = 1.0 - smoothstep(0.55, 1.0, d);
    finalColor = vec4(_Color.rgb, _Color.a * alpha);
}
