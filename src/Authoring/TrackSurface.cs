using System.Numerics;
using Dependencies.Core.Engine;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;

namespace Wobblepath.Authoring;

/// <summary>The track's physical surface: one static convex piece per segment between two rings of a chunk.</summary>
public static class TrackSurface
{
    public const int RingSize = 8;

    /// <summary>Vertex ranges of the pieces: pairs of consecutive rings, skipping zero-length ones.</summary>
    public static List<(int FirstRing, int SecondRing)> Pieces(Mesh mesh)
    {
        var pieces = new List<(int, int)>();
        var p = mesh.Positions;
        // start cap, rings, end cap
        int rings = p.Length / RingSize - 2;
        for (int r = 0; r + 1 < rings; r++)
        {
            int a = RingSize * (1 + r), b = a + RingSize;
            float gap = 0f;
            for (int i = 0; i < RingSize; i++) gap = MathF.Max(gap, (p[a + i] - p[b + i]).LengthSquared());
            if (gap > 1e-10f) pieces.Add((a, b));
        }
        return pieces;
    }

    /// <summary>The four distinct corners of a ring: top left, top right, bottom right, bottom left.</summary>
    private static readonly int[] Corners = [0, 1, 3, 5];

    /// <summary>Static hulls on the chunk's object (no body: static), in its space, on the ground layer.</summary>
    public static int AddTo(MeshSource chunk)
    {
        var mesh = chunk.Mesh ?? throw new InvalidOperationException($"{chunk} has no mesh");
        chunk.Owner.Layer = LayerID.World;
        var p = mesh.Positions;
        var n = mesh.Normals;
        int count = 0;
        Span<Vector3> points = stackalloc Vector3[2 * Corners.Length];
        foreach (var (a, b) in Pieces(mesh))
        {
            for (int i = 0; i < Corners.Length; i++)
            {
                points[i] = p[a + Corners[i]];
                points[Corners.Length + i] = p[b + Corners[i]];
            }
            var hull = chunk.Owner.Attach<HullCollider>();
            hull.SetPoints(points);
            // Neighbouring pieces share a seam; the walking face's normal keeps bodies from catching on it.
            hull.SurfaceNormal = Vector3.Normalize(n[a] + n[b]);
            count++;
        }
        return count;
    }
}
