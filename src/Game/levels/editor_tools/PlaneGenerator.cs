/*
 * Generates a grid mesh centred on its object and assigns it to the object's MeshSource. Generate
 * works out the cell counts, fills the vertices row by row, links them into triangles and then
 * attaches whichever mesh components are missing. It runs on creation and after editor edits.
 * Configure only stores values, so a later change shows only once Generate is called.
 */
using System;
using System.Globalization;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

/// <summary>A flat grid mesh for its own object, optionally with jittered inner points. Also runs in the game.</summary>
public class PlaneGenerator : Component
{
    [Authored] private Vector2 size = new(10f, 10f);
    [Authored] private Vector2 segmentSize = new(1f, 1f);
    [Authored] private bool worldUv;
    [Authored] private bool randomizeVertices;
    [Authored] private bool flatEdge = true;
    /// <summary>
    /// Jitter strength as a share of a cell; it multiplies both the random value and the cell size.
    /// </summary>
    [Authored] private float value = 0.25f;
    [Authored] private bool usePerlinNoise = true;
    [Authored] private float perlinNoiseScale = 1f;
    [Authored] private float perlinNoiseOffset;

    public void Configure(Vector2 size, Vector2 segmentSize, bool worldUv = false, bool randomizeVertices = false,
        bool flatEdge = true, float value = 0f, bool usePerlinNoise = true, float perlinNoiseScale = 1f, float perlinNoiseOffset = 0f)
    {
        this.size = size;
        this.segmentSize = segmentSize;
        this.worldUv = worldUv;
        this.randomizeVertices = randomizeVertices;
        this.flatEdge = flatEdge;
        this.value = value;
        this.usePerlinNoise = usePerlinNoise;
        this.perlinNoiseScale = perlinNoiseScale;
        this.perlinNoiseOffset = perlinNoiseOffset;
    }

    protected override void OnCreated() => Generate();

    /// <summary>Editor edits: a zero size or cell would make an empty or endless grid.</summary>
    public void OnEdited()
    {
        if (size == Vector2.Zero) size = Vector2.One;
        if (segmentSize == Vector2.Zero) segmentSize = Vector2.One;
        Generate();
    }

    /// <summary>
    /// The noise gives the same value for the same point, so a rebuilt mesh keeps its shape. The
    /// other branch ignores x and z and draws a new number at each call.
    /// </summary>
    public float GetRandomValue(float x, float z) =>
        usePerlinNoise
            ? PerlinNoise.Sample(perlinNoiseScale * x + perlinNoiseOffset, perlinNoiseScale * z + perlinNoiseOffset)
            : GlobalRandom.Fraction;

    public void Generate()
    {
        // Rounding up lets a last, narrower cell cover the remainder: size 10 with cells of 3
        // gives 4 cells, and the Min below puts the columns at 0, 3, 6, 9 and 10.
        int cx = (int)MathF.Ceiling(size.X / segmentSize.X);
        int cz = (int)MathF.Ceiling(size.Y / segmentSize.Y);
        int w = cx + 1;
        var vertices = new Vector3[(cx + 1) * (cz + 1)];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector4[vertices.Length];
        int v = 0;
        for (int r = 0; r <= cz; r++)
        {
            for (int c = 0; c <= cx; c++)
            {
                float x = MathF.Min(size.X, segmentSize.X * c);
                float z = MathF.Min(size.Y, segmentSize.Y * r);
                if (randomizeVertices)
                {
                    // With flatEdge on, the first and last columns keep their x and the first and
                    // last rows their z. Border points can then slide only along the border, so
                    // the outline stays a straight rectangle. The z sample below uses the x
                    // already shifted here.
                    if ((c != 0 && c != cx) || !flatEdge) x += value * GetRandomValue(x, z) * segmentSize.X;
                    if ((r != 0 && r != cz) || !flatEdge) z += value * GetRandomValue(x, z) * segmentSize.Y;
                }
                // Moves the origin to the middle and flips z, so row 0 lies at +size.Y / 2 and
                // later rows run towards -z. The triangle order below depends on this flip.
                vertices[v] = new Vector3(x - size.X / 2f, 0f, size.Y / 2f - z);
                normals[v] = Vector3.UnitY;
                // World UVs are in the grid's own units, so a texture keeps its scale on planes of
                // different sizes; otherwise they run from 0 to 1 across the plane.
                uvs[v] = worldUv ? new Vector4(x, z, 0f, 0f) : new Vector4(x / size.X, z / size.Y, 0f, 0f);
                v++;
            }
        }
        var tris = new int[cx * cz * 6];
        int t = 0;
        for (int c = 0; c < cx; c++)
        {
            for (int r = 0; r < cz; r++)
            {
                // The cell's first corner. With w = 5, column 1 of row 2 gives 11, and its corners
                // are 11, 12, 16 and 17. Both triangles wind the same way, with the cross product
                // of their edges pointing up like the normals.
                int d = c + r * w;
                tris[t++] = d; tris[t++] = d + 1; tris[t++] = d + w;
                tris[t++] = d + 1; tris[t++] = d + w + 1; tris[t++] = d + w;
            }
        }
        var mesh = new Mesh(string.Format(CultureInfo.InvariantCulture, "Plane {0:0.0}x{1:0.0}", size.X, size.Y))
        {
            Positions = vertices,
            Triangles = tris,
            Normals = normals,
            Uv0 = uvs,
        };
        // Existing components are reused, so generating again replaces the mesh instead of adding
        // a second source.
        var filter = Find<MeshSource>() ?? Owner.Attach<MeshSource>();
        if (Find<MeshDrawer>() == null) Owner.Attach<MeshDrawer>();
        filter.Mesh = mesh;
    }
}
