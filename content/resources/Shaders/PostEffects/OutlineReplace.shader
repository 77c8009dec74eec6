// What the outline's second camera draws every object with: its material colour, flat.
@shader PostEffects/OutlineReplace
@pass Flat
@cull back
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
@fragment
#version 330
uniform vec4 _OutlineColor;
out vec4 finalColor;
void main() { finalColor = vec4(_OutlineColor.rgb, 1.0); }
