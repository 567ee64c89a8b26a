// Camera-facing quads built on the CPU: world position, corner uv in uv0.xy, colour in uv1.
layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec4 inUv0;
layout(location = 3) in vec4 inUv1;
out vec2 vUv;
out vec4 vColor;
out vec3 vWorldPos;

void main() {
    vUv = inUv0.xy;
    vColor = inUv1;
    vWorldPos = inPosition;
    fogVertex(inPosition);
    gl_Position = _MatrixVP * vec4(inPosition, 1.0);
}
