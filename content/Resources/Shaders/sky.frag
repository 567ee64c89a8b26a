in vec3 vDir;
out vec4 fragColor;

uniform vec4 _Color;

void main() {
    vec3 c = skyTexel(vDir) * _Color.rgb;
    fragColor = vec4(grade(c), 1.0);
}
