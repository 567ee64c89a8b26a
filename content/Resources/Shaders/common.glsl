// Shared by every stage. The renderer fills the engine values each frame; the rest are the
// game's globals (palette, fog, grading) or material properties.
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _CameraForward;
uniform vec4 _ProjectionParams;   // near, far, 1 / far, 0
uniform vec4 _ScreenParams;       // width, height, 1 / width, 1 / height
uniform vec4 _Time;               // seconds, sin, cos, frame delta

uniform vec4 _SkyTint;            // the sky material's _Color, so fog meets the sky exactly
uniform sampler2D _SkyboxTex;
uniform float _FogStart;          // fractions of the far distance
uniform float _FogLength;
uniform int _CustomLut;
uniform sampler2D _ColorGrade_LUT; // 256 x 16 strip: 16 blue slices of red (x) by green (y, top row green 0)
uniform vec4 _ShadowColor;
uniform vec4 _SelfShadowColor;
uniform vec4 _LightDir;           // direction the light travels, world space; w unused

const float PI = 3.14159265;

vec3 lightDir() {
    vec3 l = _LightDir.xyz;
    return dot(l, l) > 1e-6 ? normalize(l) : normalize(vec3(0.35, -1.0, 0.45));
}

// The sky texture is a vertical strip, the same all round the horizon: v runs from the zenith (0)
// through the horizon (0.5) to the nadir (1), stretched near the horizon, where a runner's camera
// looks. Only the height of the direction matters, so no angle round the horizon is worked out.
float skyV(vec3 dir) {
    float y = clamp(normalize(dir).y, -1.0, 1.0);
    return 0.5 - 0.5 * sign(y) * sqrt(abs(y));
}

// What the soft two-tone light makes of a colour on a surface of unit normal n, with the light
// travelling along unit l (a vertex shader may work it out once a vertex; see shadeTinted).
vec3 lightOn(vec3 n, vec3 l, vec4 tint) {
    float ndl = clamp(dot(n, -l), 0.0, 1.0);
    vec3 dark = mix(vec3(0.62), tint.rgb, tint.a);
    return mix(dark, vec3(1.0), ndl * 0.85 + 0.15);
}

vec3 skyTexel(vec3 dir) {
    return textureLod(_SkyboxTex, vec2(0.5, skyV(dir)), 0.0).rgb;
}

vec3 skyColor(vec3 dir) {
    return skyTexel(dir) * _SkyTint.rgb;
}

// Fog fades a surface into the sky behind it, from _FogStart to _FogStart + _FogLength of the far
// distance. Both the sky colour and the fade are worked out per vertex: the fade is linear in the
// position, so interpolating it (clamped per fragment) is exact, and the sky behind changes
// slowly across a triangle, so a fogged fragment costs one mix instead of a texture lookup.
#ifdef SCREENSPACE_FOG
#ifdef VERTEX
out vec4 vFog;
void fogVertex(vec3 worldPos) {
    vec3 toP = worldPos - _WorldSpaceCameraPos;
    float depth = dot(toP, _CameraForward) * _ProjectionParams.z;
    vFog = vec4(skyColor(toP), (depth - _FogStart) / max(_FogLength, 1e-4));
}
#else
in vec4 vFog;
#endif
#else
#ifdef VERTEX
void fogVertex(vec3 worldPos) { }
#endif
#endif

#ifdef FRAGMENT
vec3 applyFog(vec3 c, vec3 worldPos) {
#ifdef SCREENSPACE_FOG
    return mix(c, vFog.rgb, clamp(vFog.a, 0.0, 1.0));
#else
    return c;
#endif
}

vec3 lutSample(vec3 c) {
    c = clamp(c, 0.0, 1.0);
    float b = c.b * 15.0;
    float s0 = floor(b);
    float s1 = min(s0 + 1.0, 15.0);
    vec2 p = vec2(c.r * 15.0 + 0.5, c.g * 15.0 + 0.5);
    vec3 a = texture(_ColorGrade_LUT, vec2((s0 * 16.0 + p.x) / 256.0, p.y / 16.0)).rgb;
    vec3 d = texture(_ColorGrade_LUT, vec2((s1 * 16.0 + p.x) / 256.0, p.y / 16.0)).rgb;
    return mix(a, d, b - s0);
}

// CUSTOM_LUT is compiled in only while _CustomLut is 1 (shaders.json ties the two), so an
// ungraded look pays nothing per fragment.
vec3 grade(vec3 c) {
#ifdef CUSTOM_LUT
    return _CustomLut == 1 ? lutSample(c) : c;
#else
    return c;
#endif
}

// Soft two-tone lighting: the lit side keeps the colour, the far side leans to a tint whose
// alpha says how much of it replaces the neutral grey.
vec3 shadeTinted(vec3 base, vec3 n, vec4 tint) { return base * lightOn(normalize(n), lightDir(), tint); }

// The world (track sides, obstacles) darkens towards the palette's shadow colour…
vec3 shade(vec3 base, vec3 n) { return shadeTinted(base, n, _ShadowColor); }

// …and the jelly towards its self-shadow colour.
vec3 shadeSelf(vec3 base, vec3 n) { return shadeTinted(base, n, _SelfShadowColor); }
#endif
