using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;

namespace Wobblepath.Authoring;

/// <summary>
/// The collection figures' meshes, built from overlapping ellipsoids. Each figure is one mesh, since
/// the fill shader fills it by the height within its own bounds.
/// </summary>
public static class FigureAuthoring
{
    public const string BearMeshPath = "Meshes/CollectionItems/Bear";
    /// <summary>A coarse sphere of unit diameter for a figure's eyes and nose, a few pixels across on screen.</summary>
    public const string BeadMeshPath = "Meshes/CollectionItems/Bead";

    // Fine parts are the big round ones whose outline shows; the rest are small enough on screen
    // that fewer rings do not show, and a software rasteriser pays for every triangle.
    private readonly record struct Part(Vector3 Centre, Vector3 Radii, float TiltZ = 0f, bool Fine = false);

    // The bear faces -z, towards the camera it is shown to; feet on y = 0.
    private static readonly Part[] Bear =
    [
        new(new(0, 0.78f, 0), new(0.52f, 0.62f, 0.46f), Fine: true), // body
        new(new(0, 0.72f, -0.3f), new(0.34f, 0.4f, 0.2f), Fine: true), // belly
        new(new(0, 1.62f, 0), new(0.44f, 0.4f, 0.4f), Fine: true),   // head
        new(new(-0.32f, 1.97f, 0.02f), new(0.15f, 0.15f, 0.09f)),   // ears
        new(new(0.32f, 1.97f, 0.02f), new(0.15f, 0.15f, 0.09f)),
        new(new(0, 1.52f, -0.34f), new(0.2f, 0.15f, 0.13f)),        // muzzle
        new(new(-0.55f, 0.98f, -0.06f), new(0.16f, 0.36f, 0.16f), -28f), // arms, hanging out a little
        new(new(0.55f, 0.98f, -0.06f), new(0.16f, 0.36f, 0.16f), 28f),
        new(new(-0.28f, 0.2f, -0.1f), new(0.2f, 0.2f, 0.27f)),      // legs
        new(new(0.28f, 0.2f, -0.1f), new(0.2f, 0.2f, 0.27f)),
    ];

    // Shown about 170 pixels tall: finer rings than these do not show even at full size (1564
    // triangles; 5200 with every part at 14 by 20)
    public static Mesh BearMesh() => Build("Bear", Bear, fine: (10, 16), coarse: (6, 10));

    public static Mesh BeadMesh()
    {
        var m = JellyAuthoring.Sphere(0.5f, rings: 6, segments: 8);
        m.Name = "Bead";
        return m;
    }

    /// <summary>Writes every figure's mesh; returns the paths written.</summary>
    public static IReadOnlyList<string> Write(ContentLibrary content)
    {
        content.SaveAsset(BearMesh(), BearMeshPath);
        content.SaveAsset(BeadMesh(), BeadMeshPath);
        return [BearMeshPath, BeadMeshPath];
    }

    private static Mesh Build(string name, Part[] parts, (int Rings, int Segments) fine, (int Rings, int Segments) coarse)
    {
        var fineUnit = JellyAuthoring.Sphere(1f, fine.Rings, fine.Segments);
        var coarseUnit = JellyAuthoring.Sphere(1f, coarse.Rings, coarse.Segments);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var part in parts)
        {
            var unit = part.Fine ? fineUnit : coarseUnit;
            var turn = Rotations.AboutAxis(part.TiltZ, Vector3.UnitZ);
            int first = positions.Count;
            for (int i = 0; i < unit.VertexCount; i++)
            {
                var n = unit.Normals[i];
                positions.Add(part.Centre + Vector3.Transform(n * part.Radii, turn));
                // an ellipsoid's normal is the sphere's divided by the radii
                normals.Add(Vector3.Transform(Vector3.Normalize(n / part.Radii), turn));
            }
            foreach (var t in unit.Triangles) triangles.Add(first + t);
        }
        return new Mesh(name) { Positions = positions.ToArray(), Normals = normals.ToArray(), Triangles = triangles.ToArray() };
    }
}
