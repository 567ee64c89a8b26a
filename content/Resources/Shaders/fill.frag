// Collection figure: filled from the bottom of the mesh up to _FillValue of its height.
in vec3 vWorldPos;
in vec3 vNormal;
in vec3 vLocalPos;
out vec4 fragColor;

uniform vec4 _Color;          // filled part
uniform vec4 _EmptyColor;     // the rest
uniform float _FillValue;
uniform vec4 _MeshBoundsMin;  // local bounds, set by the renderer
uniform vec4 _MeshBoundsMax;

void main() {
    float h = (vLocalPos.y - _MeshBoundsMin.y) / max(_MeshBoundsMax.y - _MeshBoundsMin.y, 1e-5);
    vec4 empty = _EmptyColor.a > 0.0 ? _EmptyColor : vec4(_Color.rgb * 0.3 + 0.35, 1.0);
    // a thin bright rim marks the fill line
    float edge = 1.0 - smoothstep(0.0, 0.015, abs(h - _FillValue));
    vec3 base = h <= _FillValue ? _Color.rgb : empty.rgb;
    base = mix(base, vec3(1.0), edge * step(0.001, _FillValue) * step(_FillValue, 0.999) * 0.6);
    vec3 c = applyFog(shade(base, vNormal), vWorldPos);
    fragColor = vec4(grade(c), 1.0);
}
