in vec4 vUv0;
out vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;

void main() {
    fragColor = texture(_MainTex, vUv0.xy) * _Color;
}
