using System.Numerics;

namespace Dependencies.Core.Extentions.Math
{
    /// <summary>
    /// Bézier curves by repeated interpolation. Every step clamps t to [0, 1], so t outside that range
    /// gives the end points.
    /// </summary>
    public static class BezierCurve
    {
        public static Vector3 Square(Vector3 a, Vector3 b, Vector3 c, float t)
        {
            return Lerp(Lerp(a, b, t), Lerp(b, c, t), t);
        }

        public static Vector3 Cube(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
        {
            return Lerp(Square(a, b, c, t), Square(b, c, d, t), t);
        }

        // Vector3.Lerp extrapolates; the curve must not.
        private static Vector3 Lerp(Vector3 a, Vector3 b, float t)
        {
            t = System.Math.Clamp(t, 0f, 1f);
            return a + (b - a) * t;
        }
    }
}
