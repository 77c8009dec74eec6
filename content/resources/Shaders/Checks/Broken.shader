// Parses, but its fragment program does not compile: the drawing checks use it to see the compile
// error reported with its line and the material drawn in the fallback colour.
@shader Checks/Broken
@pass Forward
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
@fragment
#version 330
out vec4 finalColor;
void main()
{
    finalColor = vec4(undefinedValue, 1.0);
}
