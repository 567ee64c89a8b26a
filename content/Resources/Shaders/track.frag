// Track: the top takes the near colour close to the camera and the far colour away from it;
// the sides run from _SideColorFrom at the top edge to _SideColorTo below. uv0.x is 1 on
// horizontal faces and 0 on vertical ones.
in vec3 vWorldPos;
in vec3 vNormal;
in vec4 vUv0;
in vec3 vLocalPos;
out vec4 fragColor;

uniform vec4 _CloseColor;
uniform vec4 _FarColor;
uniform vec4 _SideColorFrom;
uniform vec4 _SideColorTo;
uniform float _CloseFarDistance;  // world units over which close turns far; 0 = the far distance

void main() {
    vec3 toP = vWorldPos - _WorldSpaceCameraPos;
    float span = _CloseFarDistance > 0.0 ? _CloseFarDistance : _ProjectionParams.y;
    float t = clamp(dot(toP, _CameraForward) / span, 0.0, 1.0);
    vec3 top = mix(_CloseColor.rgb, _FarColor.rgb, t);
    vec3 side = mix(_SideColorFrom.rgb, _SideColorTo.rgb, clamp(-vLocalPos.y, 0.0, 1.0));
    vec3 c = vUv0.x > 0.5 ? top : shade(side, vNormal);
    c = applyFog(c, vWorldPos);
    fragColor = vec4(grade(c), 1.0);
}
