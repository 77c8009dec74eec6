// Writes the sun's view depth into the shadow map.
@shader Hidden/ShadowDepth
@pass Depth
@cull off
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
@fragment
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
