// Soft body: uv1 holds up to four (bone index + 1) slots, uv2 their weights. Each vertex moves by
// its bones' weighted offset from rest: bone rest positions (_OrigLocalBones, in the mesh's local
// space, unscaled) are taken to world with the object's matrix (which carries the jelly's size),
// and compared with the bones' current world positions (_WorldBones).
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 2) in vec4 inUv0;
layout(location = 3) in vec4 inUv1;
layout(location = 4) in vec4 inUv2;

#define MAX_BONES 128
uniform vec4 _WorldBones[MAX_BONES];
uniform vec4 _OrigLocalBones[MAX_BONES];
uniform int _BoneCount;   // filled by the renderer from the array length

// Solid boxes of the obstacles near the jelly: per box three rows taking a world point into the
// box's unit space, then its three axes in world units. A vertex the bones carried into a box is
// put back on the box's nearest face, so the soft body flattens against obstacles.
#define MAX_BOXES 8
uniform vec4 _JellyBoxes[MAX_BOXES * 6];
uniform int _JellyBoxCount;

vec3 outOfBoxes(vec3 p) {
    for (int i = 0; i < MAX_BOXES; i++) {
        if (i >= _JellyBoxCount) break;
        vec4 q = vec4(p, 1.0);
        vec3 l = vec3(dot(_JellyBoxes[6 * i], q), dot(_JellyBoxes[6 * i + 1], q), dot(_JellyBoxes[6 * i + 2], q));
        vec3 a = abs(l);
        if (a.x >= 0.5 || a.y >= 0.5 || a.z >= 0.5) continue;
        vec3 ax = _JellyBoxes[6 * i + 3].xyz, ay = _JellyBoxes[6 * i + 4].xyz, az = _JellyBoxes[6 * i + 5].xyz;
        // depth below each face pair in world units; leave by the shallowest
        vec3 depth = (0.5 - a) * vec3(length(ax), length(ay), length(az));
        if (depth.x <= depth.y && depth.x <= depth.z) p += ax * (sign(l.x) * 0.5 - l.x);
        else if (depth.y <= depth.z) p += ay * (sign(l.y) * 0.5 - l.y);
        else p += az * (sign(l.z) * 0.5 - l.z);
    }
    return p;
}

out vec3 vWorldPos;
out vec3 vNormal;
out vec4 vUv0;

vec3 boneOffset(float slot) {
    int i = int(slot + 0.5) - 1;
    if (i < 0 || i >= _BoneCount || i >= MAX_BONES) return vec3(0.0);
    vec3 rest = (_ObjectToWorld * vec4(_OrigLocalBones[i].xyz, 1.0)).xyz;
    return _WorldBones[i].xyz - rest;
}

void main() {
    vec4 wp = _ObjectToWorld * vec4(inPosition, 1.0);
    vec3 d = boneOffset(inUv1.x) * inUv2.x + boneOffset(inUv1.y) * inUv2.y
           + boneOffset(inUv1.z) * inUv2.z + boneOffset(inUv1.w) * inUv2.w;
    wp.xyz += d;
    wp.xyz = outOfBoxes(wp.xyz);
    vWorldPos = wp.xyz;
    vNormal = mat3(_ObjectToWorld) * inNormal;
    vUv0 = inUv0;
    fogVertex(wp.xyz);
    gl_Position = _MatrixVP * wp;
}
