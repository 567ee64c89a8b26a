// Track: the top takes the near colour close to the camera and the far colour away from it;
// the sides run from _SideColorFrom at the top edge to _SideColorTo below (track.vert has the
// per-vertex parts).
in vec3 vWorldPos;
in vec4 vSurface;
in vec3 vSideLight;
out vec4 fragColor;

uniform vec4 _CloseColor;
uniform vec4 _FarColor;
uniform vec4 _SideColorFrom;
uniform vec4 _SideColorTo;

#ifdef TRACK_HOLES
// Holes: per hole three rows taking a world point into the hole's own space, where its opening is
// the unit square x, z in [-0.5, 0.5] at y 0. The top face is left out there so the pit shows.
// Compiled in only while there are holes (_HoleCount, see shaders.json).
#define MAX_HOLES 16
uniform vec4 _Holes[MAX_HOLES * 3];
uniform int _HoleCount;

bool inHole(vec3 p) {
    vec4 q = vec4(p, 1.0);
    for (int i = 0; i < MAX_HOLES; i++) {
        if (i >= _HoleCount) break;
        vec3 l = vec3(dot(_Holes[3 * i], q), dot(_Holes[3 * i + 1], q), dot(_Holes[3 * i + 2], q));
        if (abs(l.x) <= 0.5 && abs(l.z) <= 0.5 && abs(l.y) < 0.25) return true;
    }
    return false;
}
#endif

void main() {
#ifdef TRACK_HOLES
    if (vSurface.x > 0.5 && inHole(vWorldPos)) discard;
#endif
    vec3 top = mix(_CloseColor.rgb, _FarColor.rgb, clamp(vSurface.y, 0.0, 1.0));
    // A face turned towards the camera (the start's front face right under it, a side in a bend)
    // is lit from the viewer too and keeps its upper colour further down, so it reads as the
    // track's edge rather than as a dark band across the bottom of the view…
    float facing = vSurface.w;
    float depth = clamp(vSurface.z, 0.0, 1.0);
    vec3 side = mix(_SideColorFrom.rgb, _SideColorTo.rgb, depth * (1.0 - 0.75 * facing));
    // …and takes on some of the top's colour, as one slab's faces do under the same light
    side = mix(side, top * 0.8, facing * 0.55) * vSideLight;
    // a light lip along the top edge joins the face to the surface above it
    side = mix(side, mix(top, vec3(1.0), 0.25), (1.0 - smoothstep(0.0, 0.07, depth)) * 0.8);
    vec3 c = mix(side, top, vSurface.x);
    c = applyFog(c, vWorldPos);
    fragColor = vec4(grade(c), 1.0);
}
