layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 2) in vec4 inUv0;

out vec3 vWorldPos;
out vec3 vNormal;
out vec4 vUv0;
out vec3 vLocalPos;

void main() {
    vec4 wp = _ObjectToWorld * vec4(inPosition, 1.0);
    vWorldPos = wp.xyz;
    vNormal = mat3(_ObjectToWorld) * inNormal;
    vUv0 = inUv0;
    vLocalPos = inPosition;
    fogVertex(wp.xyz);
    gl_Position = _MatrixVP * wp;
}
