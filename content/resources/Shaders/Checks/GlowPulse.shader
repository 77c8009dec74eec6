// A flat colour whose brightness is _Glow (0 dark, 1 the full colour): a material value clips animate.
@shader Checks/GlowPulse
@pass Forward
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
@fragment
#version 330
uniform vec4 _Color;
uniform float _Glow;
out vec4 finalColor;
void main() { finalColor = vec4(_Color.rgb * clamp(_Glow, 0.0, 1.0), 1.0); }
