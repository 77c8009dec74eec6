// One layer of a cloud stack: the cloud texture's alpha thinned towards the top and bottom of the
// volume ("_MidYValue" the volume's middle height, "_CloudHeight" its height), so the stacked quads
// read as a soft volume. Drawn once per layer or instanced; its queue sits just below the transparent
// ones so the layers can be instanced (transparent draws are sorted one by one) and still blend over
// the opaque scene.
@shader Scene/CloudLayer
@queue 2900
@pass Cloud
@blend alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
#ifdef INSTANCING
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 uv;
out float worldY;
void main()
{
#ifdef INSTANCING
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    worldY = world.y;
    uv = vertexTexCoord;
}
@fragment
#version 330
in vec2 uv;
in float worldY;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _MidYValue;
uniform float _CloudHeight;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * _Color;
    float edge = clamp(1.0 - abs(worldY - _MidYValue) / max(_CloudHeight * 0.25, 1e-3), 0.0, 1.0);
    finalColor = vec4(c.rgb, c.a * edge);
}
