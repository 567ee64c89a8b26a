/*
 * Bakes the jelly's bone rig from a JSON source. The source is read and validated first, then a
 * rig is looked for in the "Game" scene. One found there takes the source's settings and is saved
 * back with its scene; otherwise a new jelly is made in a scratch scene and saved as a template.
 * Either way the bake must follow the configuring and precede the save, since what is saved has to
 * hold the baked mesh. The sphere builder also serves the collection figures.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dependencies.Core.Engine;
using Jelly;
using Jelly.Bones;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Authoring;

/// <summary>The jelly's rig source: content/JellySource.json.</summary>
public sealed class JellySource
{
    public int Dencity { get; set; } = 3;
    public int BonesPerVertex { get; set; } = 4;
    public float WeightPower { get; set; } = 1f;
    public float BonesPositionScale { get; set; } = 1f;
    public float Radius { get; set; } = 0.5f;
    public int Rings { get; set; } = 16;
    public int Segments { get; set; } = 24;
    public string Material { get; set; } = "Materials/Jelly";
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; } = 0.2f;
    public float AngularDrag { get; set; } = 0.5f;
    public float ColliderRadius { get; set; } = 0.5f;
    public BoneSource Bone { get; set; } = new();

    public sealed class BoneSource
    {
        public float Radius { get; set; } = 0.9f;
        public float Mass { get; set; } = 0.05f;
        public float Drag { get; set; } = 1f;
        public float AngularDrag { get; set; } = 0.05f;
        public float ColliderRadius { get; set; } = 0.12f;
        public float MinSpringDistance { get; set; }
        public float MaxSpringDistance { get; set; } = 0.05f;
        public float SpringValue { get; set; } = 120f;
        public float SpringDamper { get; set; } = 2f;
        public float SpringTolerance { get; set; } = 0.01f;
    }

    /// <summary>
    /// Filled in by Load, not by the JSON; Validate hands it to Bounds, so it must be set before
    /// that runs.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public string File { get; set; } = "";

    /// <summary>The jelly shader's bone arrays (MAX_BONES in Shaders/jelly.vert): a larger rig would leave vertices unmoved.</summary>
    public const int ShaderBones = 128;
    public const int MaxRings = 256, MaxSegments = 256;

    /// <summary>
    /// Counts the points on the surface of a cubic lattice: all (d+1)^3 of them less the (d-1)^3
    /// inside. For 3 that is 64 - 8 = 56, for 4 it is 125 - 27 = 98, and 5 gives 216 - 64 = 152,
    /// above ShaderBones.
    /// </summary>
    public static int BoneCount(int dencity) => (dencity + 1) * (dencity + 1) * (dencity + 1) - (dencity - 1) * (dencity - 1) * (dencity - 1);

    // Generous for a jelly about a unit across; docs/authoring.md lists them.
    private void Validate()
    {
        var v = new Bounds(File);
        // JSON can put an explicit null over either default, and later lines dereference both, so
        // these two checks come before the rest.
        v.Check(Bone != null, "bone is an object of bone settings");
        v.Check(Material != null, "material is a content path");
        v.Range("dencity", Dencity, 1, 10);
        v.Check(BoneCount(Dencity) <= ShaderBones, $"dencity {Dencity} makes {BoneCount(Dencity)} bones, but the jelly shader holds {ShaderBones} (dencity 4 at most)");
        v.Range("bonesPerVertex", BonesPerVertex, 1, 4);
        v.Range("weightPower", WeightPower, 0f, 16f);
        v.Range("bonesPositionScale", BonesPositionScale, 0f, 10f, aboveMin: true);
        v.Range("radius", Radius, 0f, 10f, aboveMin: true);
        v.Range("rings", Rings, 2, MaxRings);
        v.Range("segments", Segments, 3, MaxSegments);
        v.Check(Material!.Length > 0, "material is missing");
        v.Range("mass", Mass, 0f, 1000f, aboveMin: true);
        v.Range("drag", Drag, 0f, 1000f);
        v.Range("angularDrag", AngularDrag, 0f, 1000f);
        v.Range("colliderRadius", ColliderRadius, 0f, 10f, aboveMin: true);
        var b = Bone;
        v.Range("bone.radius", b.Radius, 0f, 10f, aboveMin: true);
        v.Range("bone.mass", b.Mass, 0f, 1000f, aboveMin: true);
        v.Range("bone.drag", b.Drag, 0f, 1000f);
        v.Range("bone.angularDrag", b.AngularDrag, 0f, 1000f);
        v.Range("bone.colliderRadius", b.ColliderRadius, 0f, 10f, aboveMin: true);
        v.Range("bone.minSpringDistance", b.MinSpringDistance, 0f, 10f);
        v.Range("bone.maxSpringDistance", b.MaxSpringDistance, 0f, 10f);
        v.Check(b.MinSpringDistance <= b.MaxSpringDistance, "bone.minSpringDistance must not exceed bone.maxSpringDistance");
        v.Range("bone.springValue", b.SpringValue, 0f, 1e6f);
        v.Range("bone.springDamper", b.SpringDamper, 0f, 1e5f);
        v.Range("bone.springTolerance", b.SpringTolerance, 0f, 10f);
    }

    public static JellySource Load(string file)
    {
        JellySource? s;
        try
        {
            // Keys are camelCase, and one left out keeps the property's default. Disallow turns a
            // misspelt key into a JsonException, where it would otherwise be ignored and the
            // default used unnoticed. A missing file surfaces as the I/O exception, since only
            // JSON errors are caught.
            s = JsonSerializer.Deserialize<JellySource>(System.IO.File.ReadAllBytes(file), new JsonSerializerOptions
            {
                PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
                UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
                ReadCommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e) { throw new AuthoringException($"{file}: {e.Message}"); }
        // Deserialize returns null for a document that is just the literal null; a file with no
        // content raises JsonException above.
        if (s == null) throw new AuthoringException($"{file}: empty document");
        s.File = file;
        s.Validate();
        return s;
    }
}

/// <summary>
/// Bakes the jelly's bone rig: in the "Game" scene when the scene has a jelly (an object with
/// <see cref="BonesSetup"/>), otherwise as the template "Prefabs/Jelly" for the scene to place.
/// </summary>
public sealed class JellyAuthoring(ContentLibrary content)
{
    public const string TemplatePath = "Prefabs/Jelly";
    public const string MeshPath = "Meshes/Jelly/Jelly";

    public string Build(JellySource src)
    {
        // The scene refers to the baked mesh, so it must exist before the scene can load.
        if (!content.Exists<Mesh>(MeshPath)) content.SaveAsset(Sphere(src.Radius, src.Rings, src.Segments), MeshPath);
        var doc = content.LoadScene("Game");
        var scene = new Scene("Game");
        Templates.BuildScene(scene, doc, content);
        var setup = scene.FindAll<BonesSetup>(includeInactive: true).FirstOrDefault();
        if (setup != null)
        {
            ApplySource(setup, src);
            Bake(setup);
            content.SaveScene(scene, "Game");
            return "scene Game";
        }

        scene = new Scene("Authoring");
        setup = MakeJelly(scene, src);
        Bake(setup);
        // The setup sits on the "Model" child; saving from the root brings in the body, collider
        // and updater of its parent.
        content.SaveTemplate(setup.Transform.Root.Owner, TemplatePath);
        return "template " + TemplatePath;
    }

    /// <summary>
    /// The source decides the rig of a scene that already holds one: lattice, weighting, shared bone
    /// settings, the main body's mass and drag and, unless the scene's model carries a mesh of its own,
    /// the sphere. The scene keeps its references (the parent body, the bone collider material).
    /// </summary>
    private void ApplySource(BonesSetup setup, JellySource src)
    {
        var updater = Field<BonesUpdater>(setup, "bonesUpdater")
            ?? throw new AuthoringException($"scene Game: the jelly's BonesSetup on \"{setup.Owner.Name}\" has no bonesUpdater");
        setup.Configure(updater, src.Dencity, src.BonesPerVertex, src.WeightPower, src.BonesPositionScale);
        // Edited in a local and assigned back, so the change lands even if BoneData is a value
        // type. Parent is left alone, which keeps the scene's body. MakeJelly fills the same
        // settings, so a new one must be added in both places.
        var d = updater.BoneData;
        var b = src.Bone;
        d.Radius = b.Radius; d.Mass = b.Mass; d.Drag = b.Drag; d.AngularDrag = b.AngularDrag; d.ColliderRadius = b.ColliderRadius;
        d.MinSpringDistance = b.MinSpringDistance; d.MaxSpringDistance = b.MaxSpringDistance;
        d.SpringValue = b.SpringValue; d.SpringDamper = b.SpringDamper; d.SpringTolerance = b.SpringTolerance;
        updater.BoneData = d;
        // the main body's mass and drag are the rig's tuning too: how it runs, and how its bones follow
        if (d.Parent is { } body)
        {
            // The source's collider radius and material are not applied here; they act only when
            // MakeJelly builds the jelly.
            body.Mass = src.Mass;
            body.LinearDrag = src.Drag;
            body.AngularDrag = src.AngularDrag;
        }
        // The last bake is never the next one's input: its weights and any earlier sphere would stick.
        var mesh = Field<MeshSource>(setup, "filter")?.Mesh;
        // Reference equality tells the baked asset from a mesh the scene brought itself, which
        // relies on the library returning one instance per path.
        if (mesh == null || ReferenceEquals(mesh, content.Load<Mesh>(MeshPath)))
            setup.AssignMesh(Sphere(src.Radius, src.Rings, src.Segments));
    }

    /// <summary>
    /// Sees non-public fields declared on the target's own class, not private ones of a base class.
    /// A missing field gives null just like an unset one, so a rename in BonesSetup shows only at
    /// run time: "bonesUpdater" would make ApplySource throw, while "filter" would pass for no mesh
    /// and bring the sphere in.
    /// </summary>
    private static T? Field<T>(object target, string name) where T : class =>
        target.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(target) as T;

    private void Bake(BonesSetup setup)
    {
        // The result replaces the mesh the setup started from, so the scene or template the caller
        // saves next refers to the baked one.
        var mesh = setup.Setup();
        mesh.Name = "Jelly";
        content.SaveAsset(mesh, MeshPath);
        setup.AssignMesh(mesh);
    }

    private BonesSetup MakeJelly(Scene scene, JellySource src)
    {
        var jelly = scene.CreateObject("Jelly");
        jelly.Layer = LayerID.Jelly;
        var body = jelly.Attach<PhysicsBody>();
        body.Mass = src.Mass;
        body.LinearDrag = src.Drag;
        body.AngularDrag = src.AngularDrag;
        jelly.Attach<BallCollider>().Radius = src.ColliderRadius;
        var updater = jelly.Attach<BonesUpdater>();
        var b = src.Bone;
        updater.BoneData = new BoneData
        {
            Radius = b.Radius, Mass = b.Mass, Drag = b.Drag, AngularDrag = b.AngularDrag, ColliderRadius = b.ColliderRadius,
            MinSpringDistance = b.MinSpringDistance, MaxSpringDistance = b.MaxSpringDistance,
            SpringValue = b.SpringValue, SpringDamper = b.SpringDamper, SpringTolerance = b.SpringTolerance,
            Parent = body,
        };

        var model = scene.CreateObject("Model", jelly.Transform);
        model.Layer = LayerID.Jelly;
        var sphere = Sphere(src.Radius, src.Rings, src.Segments);
        model.Attach<MeshSource>().Mesh = sphere;
        if (!content.Exists<Material>(src.Material)) throw new AuthoringException($"{src.File}: material \"{src.Material}\" does not exist under {content.Root}");
        model.Attach<MeshDrawer>().SharedMaterial = content.Load<Material>(src.Material);
        var setup = model.Attach<BonesSetup>();
        setup.Reset();
        setup.Configure(updater, src.Dencity, src.BonesPerVertex, src.WeightPower, src.BonesPositionScale);
        return setup;
    }

    /// <summary>A latitude-longitude sphere, front faces outwards.</summary>
    public static Mesh Sphere(float radius, int rings, int segments)
    {
        // The grid has (rings + 1) * (segments + 1) vertices, 17 * 25 = 425 with the defaults. The
        // last column repeats the first in position so that u can reach 1 at the seam, and each
        // pole is a whole row of vertices on one spot. Both counts are divisors and must be above
        // zero.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector4>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float theta = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float phi = u * 2f * MathF.PI;
                // Of unit length, so it serves as the normal unchanged and as the position once
                // scaled. Theta runs from 0 at the top pole (0, 1, 0) to pi at the bottom.
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector4(u, v, 0f, 0f));
            }
        }
        var tris = new List<int>();
        int w = segments + 1;
        void Add(int a, int b, int c)
        {
            var centre = (positions[a] + positions[b] + positions[c]) / 3f;
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // Two corners meet at a pole, leaving no area. A tolerance is needed because sin(pi)
            // in floats is not quite zero on the bottom row. The limit is absolute, while the
            // squared length grows with the fourth power of the radius.
            if (face.LengthSquared() < 1e-14f) return; // pole slivers
            // The sphere is centred on the origin, so the triangle's centre points outwards; a
            // face turned against it gets two corners swapped. Callers of Add therefore need not
            // mind corner order.
            if (Vector3.Dot(face, centre) < 0f) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a and b are neighbours in row r, with c and d below them. With 24 segments w is
                // 25, so r = 1, s = 2 gives 27, 28, 52 and 53. The repeated seam column spares any
                // wrap-around. Add drops one triangle per cell in the first and last rows, leaving
                // 2 * segments * (rings - 1), or 720 by default.
                int a = r * w + s, b = a + 1, c = a + w, d = c + 1;
                Add(a, b, c);
                Add(b, d, c);
            }
        var m = new Mesh("Sphere")
        {
            Positions = positions.ToArray(),
            Triangles = tris.ToArray(),
            Normals = normals.ToArray(),
            Uv0 = uvs.ToArray(),
        };
        return m;
    }
}
