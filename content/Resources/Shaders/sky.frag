in vec3 vColor;
out vec4 fragColor;

void main() {
    fragColor = vec4(grade(vColor), 1.0);
}
