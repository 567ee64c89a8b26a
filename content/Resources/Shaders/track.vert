// Track: what changes slowly over a face is worked out here, once a vertex, so a fragment of the
// software rasteriser (which runs both sides of a branch) costs a few mixes. The close-far share
// and the depth below the top edge are linear in the position: interpolated unclamped and clamped
// per fragment, they are exact. A side's light is the same over its face; how much it faces the
// viewer changes slowly along the track's short pieces.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 2) in vec4 inUv0;

uniform float _CloseFarDistance;  // world units over which close turns far; 0 = the far distance

out vec3 vWorldPos;
out vec4 vSurface;   // x: 1 on the top, 0 on a side; y: close-far share; z: depth below the top edge; w: facing
out vec3 vSideLight; // a side's colour multiplier: its shade, less of it where it faces the viewer

void main() {
    vec4 wp = _ObjectToWorld * vec4(inPosition, 1.0);
    vWorldPos = wp.xyz;
    vec3 toP = wp.xyz - _WorldSpaceCameraPos;
    float span = _CloseFarDistance > 0.0 ? _CloseFarDistance : _ProjectionParams.y;
    vec3 n = normalize(mat3(_ObjectToWorld) * inNormal);
    float facing = clamp(dot(n, -toP) / max(length(toP), 1e-4), 0.0, 1.0);
    vSurface = vec4(inUv0.x > 0.5 ? 1.0 : 0.0, dot(toP, _CameraForward) / span, -inPosition.y, facing);
    // shade(side, n) is side times this factor; the side keeps more of its own colour facing the viewer
    vSideLight = mix(lightOn(n, lightDir(), _ShadowColor), vec3(1.0), facing * 0.8);
    fogVertex(wp.xyz);
    gl_Position = _MatrixVP * wp;
}
