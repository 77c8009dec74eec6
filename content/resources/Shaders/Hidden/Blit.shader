// Copies a picture unchanged: the image-effect step of an effect that draws nothing itself.
@shader Hidden/Blit
@pass Copy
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
void main() { finalColor = texture(_MainTex, uv); }
