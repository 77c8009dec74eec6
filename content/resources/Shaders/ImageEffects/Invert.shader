// Inverts the picture's colours.
@shader ImageEffects/Invert
@pass Invert
@ztest off
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); uv = vertexTexCoord; }
@fragment
#version 330
in vec2 uv;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(1.0 - c.rgb, c.a); }
