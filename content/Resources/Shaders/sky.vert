// The sky, on the far plane itself (depth 1, drawn with "less or equal" after the opaque world, so
// it shows only where nothing was drawn). The renderer's grid gives each vertex a column on screen
// (inPosition.x, -1 to 1) and a level of the sky strip (inPosition.y: -1 straight down, 1 straight
// up, in the strip's own scale; the levels between are the middles of its 128 texel rows). The vertex is put
// where its column looks out at that level's height and takes the strip's colour there; between
// rows a fragment takes the colour interpolated, which is what the strip's filtering gives, and
// the rows crowd at the horizon just as the strip's texels do.
layout(location = 0) in vec3 inPosition;
uniform mat4 _InvMatrixVP;
uniform vec4 _Color;
out vec3 vColor;

// the view ray through (x, y) on the far plane, up to a positive factor: affine in y
vec3 rayAt(float x, float y) {
    vec4 w = _InvMatrixVP * vec4(x, y, 1.0, 1.0);
    return w.xyz - _WorldSpaceCameraPos * w.w;
}

float heightOf(vec3 ray) { return ray.y / max(length(ray), 1e-20); }

void main() {
    float x = inPosition.x;
    float s = inPosition.y;
    float e = s * abs(s);                 // the height (sine of the elevation) of this level
    vec3 a = rayAt(x, 0.0);
    vec3 b = rayAt(x, 1.0) - a;           // the ray at screen height y is a + b y
    float y;
    float top = heightOf(a + b), bottom = heightOf(a - b);
    if (e >= top) y = 1.0;
    else if (e <= bottom) y = -1.0;
    else {
        // (a.y + b.y y)^2 = e^2 |a + b y|^2, on the root where a.y + b.y y has the sign of e
        float e2 = e * e;
        float qa = b.y * b.y - e2 * dot(b, b);
        float qb = 2.0 * (a.y * b.y - e2 * dot(a, b));
        float qc = a.y * a.y - e2 * dot(a, a);
        float root = sqrt(max(qb * qb - 4.0 * qa * qc, 0.0));
        float y1, y2;
        if (abs(qa) < 1e-12) { y1 = y2 = -qc / qb; }
        else {
            // the numerically stable pair
            float q = -0.5 * (qb + (qb >= 0.0 ? root : -root));
            y1 = q / qa;
            y2 = abs(q) > 1e-20 ? qc / q : y1;
        }
        bool ok1 = abs(y1) <= 1.0001 && (a.y + b.y * y1) * e >= 0.0;
        bool ok2 = abs(y2) <= 1.0001 && (a.y + b.y * y2) * e >= 0.0;
        // a level between the screen's top and bottom heights always meets the column; failing
        // that (rounding), its share of the way between them
        y = ok1 ? y1 : ok2 ? y2 : mix(-1.0, 1.0, (e - bottom) / max(top - bottom, 1e-6));
        y = clamp(y, -1.0, 1.0);
    }
    vColor = skyTexel(a + b * y) * _Color.rgb;
    gl_Position = vec4(x, y, 1.0, 1.0);
}
