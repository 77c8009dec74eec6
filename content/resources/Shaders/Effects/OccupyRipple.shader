// The territory ripple over a 16 x 16 cell patch: cell (row, column) is switched on by _Points and made
// opaque by _alphaPoints at index row * 16 + column; rows run along the patch's x (uv.x), columns along
// its z (uv.y). Each lit cell is drawn in the tint with a darker rim, so the ring shape reads from above.
@shader Effects/OccupyRipple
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
    // Drawn a little towards the eye, like a decal, so the grass layer over the ground does not hide it.
    gl_Position.z -= 0.0003 * gl_Position.w;
}
@fragment
#version 330
in vec2 uv;
uniform float _Points[256];
uniform float _alphaPoints[256];
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec2 cell = clamp(floor(uv * 16.0), 0.0, 15.0);
    int index = int(cell.x) * 16 + int(cell.y);
    float on = _Points[index];
    float alpha = clamp(_alphaPoints[index], 0.0, 1.0);
    vec2 inCell = fract(uv * 16.0);
    float rim = step(0.08, min(min(inCell.x, inCell.y), min(1.0 - inCell.x, 1.0 - inCell.y)));
    vec3 colour = _Color.rgb * mix(0.55, 1.0, rim);
    finalColor = vec4(colour, _Color.a * on * alpha);
}
