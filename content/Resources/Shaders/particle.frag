in vec2 vUv;
in vec4 vColor;
in vec3 vWorldPos;
out vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform int _UseMainTex;

void main() {
    float soft = 1.0 - smoothstep(0.55, 1.0, length(vUv * 2.0 - 1.0));
    vec4 c = (_UseMainTex == 1 ? texture(_MainTex, vUv) : vec4(1.0, 1.0, 1.0, soft)) * vColor * _Color;
    if (c.a < 0.01) discard;
    fragColor = vec4(grade(applyFog(c.rgb, vWorldPos)), c.a);
}
