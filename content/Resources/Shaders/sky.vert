// A full-screen triangle on the far plane itself (depth 1, drawn with "less or equal" after the
// opaque world, so it shows only where nothing was drawn); the fragment works out its view ray.
layout(location = 0) in vec3 inPosition;
uniform mat4 _InvMatrixVP;
out vec3 vDir;

void main() {
    vec4 p = vec4(inPosition.xy, 1.0, 1.0);
    vec4 w = _InvMatrixVP * p;
    vDir = w.xyz / w.w - _WorldSpaceCameraPos;
    gl_Position = vec4(inPosition.xy, 1.0, 1.0);
}
