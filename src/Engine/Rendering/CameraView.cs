using System.Numerics;

namespace Wobblepath.Engine.Rendering;

/// <summary>
/// What a perspective camera sees: pose, vertical field of view in degrees, clip distances and
/// aspect (width / height). Matrices are System.Numerics row-vector style (p' = p * M) and produce
/// OpenGL clip space (z in [-w, w]).
/// </summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public float Near;
    public float Far;
    public float Aspect;

    public CameraView(Vector3 position, Quaternion rotation, float fieldOfView = 60f, float near = 0.3f, float far = 1000f, float aspect = 9f / 16f)
    {
        Position = position; Rotation = rotation; FieldOfView = fieldOfView; Near = near; Far = far; Aspect = aspect;
    }

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>World to a right-handed view space looking down -z (so the image is not mirrored).</summary>
    public readonly Matrix4x4 ViewMatrix
    {
        get
        {
            var r = Right; var u = Up; var f = Forward; var c = Position;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(r, c), -Vector3.Dot(u, c), Vector3.Dot(f, c), 1);
        }
    }

    public readonly Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
            float n = Near, fa = Far;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (n - fa), -1,
                0, 0, 2 * fa * n / (n - fa), 0);
        }
    }

    public readonly Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    public readonly Frustum Frustum => Frustum.FromViewProjection(ViewProjection);

    /// <summary>Screen position in pixels, origin bottom-left; z is the distance along the view axis.</summary>
    public readonly Vector3 WorldToScreen(Vector3 world, float screenWidth, float screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        if (MathF.Abs(clip.W) < 1e-7f) return new Vector3(float.NaN, float.NaN, 0);
        return new Vector3((clip.X / clip.W * 0.5f + 0.5f) * screenWidth, (clip.Y / clip.W * 0.5f + 0.5f) * screenHeight, clip.W);
    }
}

/// <summary>Six inward-facing planes; a point p is inside when Dot(n, p) + d &gt;= 0 for all.</summary>
public readonly struct Frustum
{
    public readonly Plane Left, Right, Bottom, Top, Near, Far;

    private Frustum(Plane l, Plane r, Plane b, Plane t, Plane n, Plane f)
    {
        Left = l; Right = r; Bottom = b; Top = t; Near = n; Far = f;
    }

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(P(c3 + c0), P(c3 - c0), P(c3 + c1), P(c3 - c1), P(c3 + c2), P(c3 - c2));
    }

    private static Plane P(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public bool IntersectsSphere(Vector3 center, float radius) =>
        Inside(Left, center, radius) && Inside(Right, center, radius) && Inside(Bottom, center, radius) &&
        Inside(Top, center, radius) && Inside(Near, center, radius) && Inside(Far, center, radius);

    public bool IntersectsBox(in Bounds b)
    {
        return Box(Left, b) && Box(Right, b) && Box(Bottom, b) && Box(Top, b) && Box(Near, b) && Box(Far, b);

        static bool Box(in Plane p, in Bounds b)
        {
            float r = MathF.Abs(p.Normal.X) * b.Extents.X + MathF.Abs(p.Normal.Y) * b.Extents.Y + MathF.Abs(p.Normal.Z) * b.Extents.Z;
            return Vector3.Dot(p.Normal, b.Center) + p.D >= -r;
        }
    }

    private static bool Inside(in Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;
}
