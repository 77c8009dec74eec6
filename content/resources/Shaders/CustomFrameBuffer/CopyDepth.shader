// The previous-frame depth copy: whatever picture it is handed, it writes the shared depth
// ("_CustomDepthTexture", 0..1 as stored) into all four channels, so the copy holds depth, not colour.
@shader CustomFrameBuffer/CopyDepth
@pass CopyDepth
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
uniform sampler2D _CustomDepthTexture;
out vec4 finalColor;
void main() { finalColor = vec4(texture(_CustomDepthTexture, uv).r); }
