// One layer of a cloud stack: the cloud texture's alpha (its density) thinned towards the top and bottom
// of the volume ("_MidYValue" the volume's middle height, "_CloudHeight" its height), the outer layers
// keeping only the dense cores and the lower ones shaded, so the stacked quads read as soft, lumpy puffs. Drawn once per layer or instanced; its queue sits just below the transparent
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
    float reach = max(_CloudHeight * 0.25, 1e-3);
    float h = clamp(abs(worldY - _MidYValue) / reach, 0.0, 1.0);
    // Layers away from the middle keep only the densest part of the texture, so a puff narrows to a
    // dome above and below; a texture without density variation keeps the plain fade.
    float density = texture(_MainTex, uv).a;
    float a = c.a * smoothstep(h * 0.75, h * 0.75 + 0.3, density) * (1.0 - h * h);
    // Tops catch the light, bellies are grey.
    float lit = mix(0.72, 1.0, clamp(0.5 + (worldY - _MidYValue) / (2.0 * reach), 0.0, 1.0));
    finalColor = vec4(c.rgb * lit, a);
}
