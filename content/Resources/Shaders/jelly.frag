// Jelly: lit colour, a soft rim and a bright core highlight, plus the growth glow.
in vec3 vWorldPos;
in vec3 vNormal;
out vec4 fragColor;

uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _JellyGlow;
uniform vec4 _JellyGlowColor;

void main() {
    vec3 n = normalize(vNormal);
    vec3 v = normalize(_WorldSpaceCameraPos - vWorldPos);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 2.5);
    vec3 h = normalize(v - lightDir());
    float shine = pow(clamp(dot(n, h), 0.0, 1.0), 48.0);
    vec3 rimColor = _RimColor.a > 0.0 ? _RimColor.rgb : mix(_Color.rgb, vec3(1.0), 0.55);
    vec3 c = shadeSelf(_Color.rgb, n);
    c = mix(c, rimColor, rim * 0.65) + vec3(shine * 0.6);
    c += _JellyGlowColor.rgb * _JellyGlow;
    c = applyFog(c, vWorldPos);
    fragColor = vec4(grade(c), 1.0);
}
