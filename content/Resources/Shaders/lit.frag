in vec3 vWorldPos;
in vec3 vNormal;
in vec4 vUv0;
out vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;

void main() {
    vec4 base = texture(_MainTex, vUv0.xy) * _Color;
    vec3 c = applyFog(shade(base.rgb, vNormal), vWorldPos);
    fragColor = vec4(grade(c), base.a);
}
