// A full-screen triangle at the far plane; the fragment works out its view ray.
layout(location = 0) in vec3 inPosition;
uniform mat4 _InvMatrixVP;
out vec3 vDir;

void main() {
    vec4 p = vec4(inPosition.xy, 1.0, 1.0);
    vec4 w = _InvMatrixVP * p;
    vDir = w.xyz / w.w - _WorldSpaceCameraPos;
    gl_Position = vec4(inPosition.xy, 0.9999, 1.0);
}
