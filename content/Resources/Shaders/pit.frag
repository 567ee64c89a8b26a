// A hole's pit, seen from inside (a box drawn with its front faces culled): the walls take the
// track's side colours, lit from inside, fading to near black at the bottom; a light lip marks
// the rim. vLocalPos.y runs from 0.5 at the rim to -0.5 at the floor.
in vec3 vWorldPos;
in vec3 vNormal;
in vec3 vLocalPos;
out vec4 fragColor;

uniform vec4 _SideColorFrom;
uniform vec4 _SideColorTo;
uniform vec4 _RimColor;
uniform float _RimWidth;   // share of the pit's depth the lip takes

void main() {
    // Only what is seen through the opening (the box's top face) is drawn: where a hole reaches past the
    // track's edge, the rest of the box would hang out of the track's side.
    mat4 toLocal = inverse(_ObjectToWorld);
    vec3 eye = (toLocal * vec4(_WorldSpaceCameraPos, 1.0)).xyz;
    if (eye.y <= 0.5) discard;
    vec3 ray = vLocalPos - eye;
    vec2 through = eye.xz + ray.xz * ((0.5 - eye.y) / ray.y);
    if (abs(through.x) > 0.5 || abs(through.y) > 0.5) discard;

    float depth = clamp(0.5 - vLocalPos.y, 0.0, 1.0);
    // inner faces are the box's back faces: their inward normal is the flipped one
    vec3 n = gl_FrontFacing ? vNormal : -vNormal;
    vec3 wall = mix(_SideColorFrom.rgb, _SideColorTo.rgb, smoothstep(0.0, 0.3, depth));
    vec3 c = shade(wall, n);
    c *= mix(1.0, 0.04, smoothstep(0.05, 0.8, depth));
    float lip = 1.0 - smoothstep(0.0, max(_RimWidth, 1e-4), depth);
    vec3 rim = _RimColor.a > 0.0 ? _RimColor.rgb : mix(_SideColorFrom.rgb, vec3(1.0), 0.45);
    c = mix(c, rim, lip);
    c = applyFog(c, vWorldPos);
    fragColor = vec4(grade(c), 1.0);
}
