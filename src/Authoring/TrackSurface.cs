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

    /// <summary>
    /// Static hulls on the chunk's object (no body: static), in its space, on the ground layer. A piece
    /// whose second ring lies on a cut's segment keeps only the parts of its width outside the cut.
    /// </summary>
    public static int AddTo(MeshSource chunk, IReadOnlyList<SurfaceCut>? cuts = null)
    {
        var mesh = chunk.Mesh ?? throw new InvalidOperationException($"{chunk} has no mesh");
        chunk.Owner.Layer = LayerID.World;
        var p = mesh.Positions;
        var n = mesh.Normals;
        int count = 0;
        Span<Vector3> points = stackalloc Vector3[2 * Corners.Length];
        foreach (var (a, b) in Pieces(mesh))
        {
            var normal = Vector3.Normalize(n[a] + n[b]);
            if (CutOf(cuts, (p[b] + p[b + 1]) * 0.5f) is { } cut)
            {
                // the gap: only what lies left and right of it stays solid
                count += AddPiece(chunk, p, a, b, 0f, cut.From, normal, points);
                count += AddPiece(chunk, p, a, b, cut.To, 1f, normal, points);
            }
            else count += AddPiece(chunk, p, a, b, 0f, 1f, normal, points);
        }
        return count;
    }

    private static SurfaceCut? CutOf(IReadOnlyList<SurfaceCut>? cuts, Vector3 ringCentre)
    {
        if (cuts == null) return null;
        foreach (var c in cuts)
            if (Vector3.DistanceSquared(c.RingCentre, ringCentre) < 1e-6f) return c;
        return null;
    }

    /// <summary>The piece between rings a and b, across the share [from, to] of its width; slivers are left out.</summary>
    private static int AddPiece(MeshSource chunk, Vector3[] p, int a, int b, float from, float to, Vector3 normal, Span<Vector3> points)
    {
        if (to - from < 0.02f) return 0;
        int k = 0;
        foreach (int ring in (ReadOnlySpan<int>)[a, b])
        {
            // corners: top left, top right, bottom right, bottom left
            Vector3 tl = p[ring + Corners[0]], tr = p[ring + Corners[1]], br = p[ring + Corners[2]], bl = p[ring + Corners[3]];
            points[k++] = Vector3.Lerp(tl, tr, from);
            points[k++] = Vector3.Lerp(tl, tr, to);
            points[k++] = Vector3.Lerp(bl, br, to);
            points[k++] = Vector3.Lerp(bl, br, from);
        }
        var hull = chunk.Owner.Attach<HullCollider>();
        hull.SetPoints(points);
        // Neighbouring pieces share a seam; the walking face's normal keeps bodies from catching on it.
        hull.SurfaceNormal = normal;
        return 1;
    }
}
