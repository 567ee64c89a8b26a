// Jelly: lit colour, a soft rim and a bright core highlight, plus the growth glow. Powers are
// written as products (x^2.5, x^48): a software rasteriser pays a logarithm and an exponential
// for each pow.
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
    vec3 l = lightDir();
    float r = 1.0 - clamp(dot(n, v), 0.0, 1.0);
    float rim = r * r * sqrt(r);
    float s = clamp(dot(n, normalize(v - l)), 0.0, 1.0);
    float s3 = s * s * s;
    float s6 = s3 * s3;
    float s12 = s6 * s6;
    float s24 = s12 * s12;
    float shine = s24 * s24;
    vec3 rimColor = _RimColor.a > 0.0 ? _RimColor.rgb : mix(_Color.rgb, vec3(1.0), 0.55);
    // shadeSelf, with the normal and the light already at hand
    vec3 c = _Color.rgb * lightOn(n, l, _SelfShadowColor);
    c = mix(c, rimColor, rim * 0.65) + vec3(shine * 0.6);
    c += _JellyGlowColor.rgb * _JellyGlow;
    c = applyFog(c, vWorldPos);
    fragColor = vec4(grade(c), 1.0);
}
