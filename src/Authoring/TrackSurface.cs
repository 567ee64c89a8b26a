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

    public static void AddTo(MeshSource chunk)
    {
        // Filled in when the physics components land.
    }
}
