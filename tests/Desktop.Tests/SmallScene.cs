/*
 * Builds a fixed scene for tests to draw and click. Build works in one pass: it resets the static
 * ShaderGlobals, fills them again, then creates the camera, meshes, objects, particles and UI,
 * leaving the pieces a test may want in public fields. Wobble depends on the rest positions and
 * sphere centre that Build stores, so it belongs after Build, which also calls it once itself. The
 * mesh builders are static and keep no state, and TrackX is shared by the track mesh and the
 * obstacles so that both follow one curve.
 */
using System.Numerics;
using Wobblepath.Engine;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Desktop.Tests;

/// <summary>
/// The small scene the render test and the frame benchmark draw: a winding track, a soft-body
/// sphere, a particle burst, a sky, a level label and a start button.
/// </summary>
public sealed class SmallScene
{
    public static readonly Color Close = new(0.96f, 0.62f, 0.30f);
    public static readonly Color Far = new(0.55f, 0.35f, 0.75f);
    public static readonly Color SkyTint = new(0.95f, 0.9f, 1f);
    public static readonly Color SkyTop = new(0.30f, 0.55f, 0.95f);
    public static readonly Color SkyHorizon = new(0.98f, 0.80f, 0.72f);
    public const string LabelName = "LevelLabel";
    public const string ButtonName = "StartButton";

    /// <summary>
    /// Each name is turned into an integer id once, when the type is initialised, and the
    /// ShaderGlobals calls below use the ids. The strings have to match the names the shaders
    /// declare.
    /// </summary>
    public static readonly int FogStart = ShaderIds.Of("_FogStart");
    public static readonly int FogLength = ShaderIds.Of("_FogLength");
    public static readonly int WorldBones = ShaderIds.Of("_WorldBones");
    public static readonly int OrigLocalBones = ShaderIds.Of("_OrigLocalBones");
    public static readonly int SkyboxTex = ShaderIds.Of("_SkyboxTex");
    public static readonly int JellyGlow = ShaderIds.Of("_JellyGlow");
    public static readonly int JellyGlowColor = ShaderIds.Of("_JellyGlowColor");

    /// <summary>
    /// Null until Build has run; the null! only quiets the compiler, so reading one of these
    /// earlier gives null.
    /// </summary>
    public Material Track = null!, Jelly = null!, Sky = null!, Obstacle = null!;
    public Mesh TrackMesh = null!, SphereMesh = null!;
    public ViewCamera Camera = null!;
    public ParticleEmitter Burst = null!;
    public UiLabel Label = null!;
    public UiButton Button = null!;
    public MeshDrawer JellyDrawer = null!;
    /// <summary>
    /// Raised by the handler that Build puts on the start button. Build does not set it back to
    /// zero, so a count belongs to one SmallScene instance.
    /// </summary>
    public int Clicks;
    /// <summary>
    /// World positions of the eight corner bones as last moved. Wobble overwrites this same array
    /// on each call.
    /// </summary>
    public readonly Vector4[] Bones = new Vector4[8];
    /// <summary>Bone world positions at rest (no displacement).</summary>
    public readonly Vector4[] RestBones = new Vector4[8];
    /// <summary>
    /// Corner offsets from the sphere's centre, not world positions: RestBones[i] is jellyPos plus
    /// rest[i].
    /// </summary>
    private readonly Vector4[] rest = new Vector4[8];
    private Vector3 jellyPos;

    public void Build(Scene scene)
    {
        // The globals are static and outlive a scene, so values left by an earlier one are cleared
        // first. Doing this later would wipe what the next lines set.
        ShaderGlobals.Reset();
        var skyTex = Texture.Create("sky gradient", 4, 64);
        for (int y = 0; y < 64; y++)
        {
            // Rows 0 to 31 blend and rows 32 to 63 are plain SkyHorizon: row 31 gives t = 0.492,
            // which is 98% of the way, and row 32 gives 0.508. Dividing by 63 rather than 64 makes
            // the last row reach exactly 1.
            float t = y / 63f;
            // zenith at the top row, horizon at the middle, warm haze below
            var c = t < 0.5f ? Color.Lerp(SkyTop, SkyHorizon, t / 0.5f) : SkyHorizon;
            for (int x = 0; x < 4; x++) skyTex.SetPixel(x, y, c);
        }
        skyTex.Apply();
        ShaderGlobals.SetTexture(SkyboxTex, skyTex);
        ShaderGlobals.SetFloat(FogStart, 0.15f);
        ShaderGlobals.SetFloat(FogLength, 0.35f);
        ShaderGlobals.SetColor(JellyGlowColor, new Color(1f, 0.9f, 0.5f));
        ShaderGlobals.SetFloat(JellyGlow, 0f);

        Sky = new Material("Sky") { Color = SkyTint };
        RenderSet.LookOf(scene).Sky = Sky;

        Track = new Material("Track");
        Track.SetColor("_CloseColor", Close);
        Track.SetColor("_FarColor", Far);
        Track.SetColor("_SideColorFrom", new Color(0.85f, 0.45f, 0.35f));
        Track.SetColor("_SideColorTo", new Color(0.35f, 0.15f, 0.35f));
        Jelly = new Material("Jelly") { Color = new Color(0.35f, 0.85f, 0.45f) };
        Obstacle = new Material("Lit") { Color = new Color(0.95f, 0.95f, 0.98f) };

        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 4.2f, -5.5f);
        // The direction drops 0.42 for each unit forward, so the camera looks about 23 degrees
        // down at the track.
        cam.Transform.Rotation = Wobblepath.Engine.Mathematics.Rotations.LookRotation(new Vector3(0, -0.42f, 1), Vector3.UnitY);
        Camera = cam.Attach<ViewCamera>();
        Camera.FieldOfView = 60;
        Camera.Far = 70;

        // 120 rings one unit apart run from z = -3 to z = 116, well beyond the camera's Far of 70,
        // so the track's end stays out of the picture.
        TrackMesh = BuildTrack(120, 1f);
        var track = scene.CreateObject("Track");
        track.Attach<MeshSource>().Mesh = TrackMesh;
        track.Attach<MeshDrawer>().SharedMaterial = Track;

        SphereMesh = BuildSphere(24, 32, 0.8f);
        var jelly = scene.CreateObject("Jelly");
        // The height equals the sphere's radius of 0.8, so at rest it just touches the track's top
        // at y = 0.
        jellyPos = new Vector3(0.2f, 0.8f, 2.5f);
        jelly.Transform.Position = jellyPos;
        jelly.Attach<MeshSource>().Mesh = SphereMesh;
        JellyDrawer = jelly.Attach<MeshDrawer>();
        JellyDrawer.SharedMaterial = Jelly;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i pick the corner: 4 for x, 2 for y, 1 for z, so i = 6 is (0.8, 0.8,
            // -0.8). BuildSphere numbers its corners the same way and with the same 0.8; change
            // one without the other and vertices follow the wrong bones.
            var p = new Vector3((i & 4) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 1) != 0 ? 0.5f : -0.5f) * 1.6f;
            rest[i] = new Vector4(p, 0);
            RestBones[i] = new Vector4(jellyPos + p, 0);
        }
        ShaderGlobals.SetVectorArray(OrigLocalBones, rest);
        // Publishes a first set of world bones, so it has to follow the loop that fills rest. Time
        // 0 is not the rest pose: the top corners are already pushed down.
        Wobble(0);

        for (int i = 0; i < 6; i++)
        {
            var ob = scene.CreateObject("Obstacle" + i);
            float z = 9 + i * 7;
            // Adding TrackX keeps each obstacle on the bend, alternating left and right of the
            // centre line. For i = 0, z = 9 and TrackX is about 0.985, so x is about 0.085. The
            // unit-high cube centred at 0.5 stands on the track's top.
            ob.Transform.Position = new Vector3(TrackX(z) + (i % 2 == 0 ? -0.9f : 0.9f), 0.5f, z);
            ob.Transform.LocalScale = new Vector3(1.1f, 1f, 0.6f);
            // All six obstacles share one mesh and one material; only their transforms differ.
            ob.Attach<MeshSource>().Mesh = Cube;
            ob.Attach<MeshDrawer>().SharedMaterial = Obstacle;
        }

        var fx = scene.CreateObject("Burst");
        fx.Transform.Position = new Vector3(1.2f, 1.2f, 3.5f);
        Burst = fx.Attach<ParticleEmitter>();
        var s = new ParticleSettings
        {
            Duration = 1, StartLifetime = new FloatRange(0.8f, 1.2f), StartSpeed = new FloatRange(1.5f, 3f),
            StartSize = new FloatRange(0.15f, 0.3f), StartColor = new Color(1f, 0.95f, 0.4f), StartColorB = new Color(1f, 0.5f, 0.8f),
            GravityModifier = 0.3f, Shape = EmitterShape.Sphere, ShapeRadius = 0.2f, Seed = 7,
            SizeOverLifetime = LifetimeCurve.Linear(1, 0.3f), ColorOverLifetime = LifetimeGradient.FadeOut(Color.White),
        };
        s.Bursts.Add(new ParticleBurst(0, 60));
        Burst.Settings = s;
        // The particles blend with what is behind them, so they leave depth unwritten; otherwise a
        // near particle could cut holes in those drawn after it.
        Burst.Material = new Material("Particle") { Blend = BlendMode.Alpha, DepthWrite = false, DrawOrder = 3000, Cull = CullMode.Off };

        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.Attach<UiCanvas>();
        var labelObj = scene.CreateObject(LabelName, canvasObj.Transform);
        labelObj.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f, 1f), new Vector2(600, 160), new Vector2(0, -170));
        Label = labelObj.Attach<UiLabel>();
        Label.Text = "关卡1";
        Label.FontSize = 110;
        Label.Outline = new Color(0.25f, 0.1f, 0.3f, 0.9f);

        var pct = scene.CreateObject("Percent", canvasObj.Transform);
        pct.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f, 1f), new Vector2(400, 100), new Vector2(0, -300));
        var pl = pct.Attach<UiLabel>();
        pl.Text = "50%";
        pl.FontSize = 72;
        pl.Color = new Color(1f, 0.95f, 0.6f);
        pl.Outline = new Color(0.25f, 0.1f, 0.3f, 0.9f);

        var btnObj = scene.CreateObject(ButtonName, canvasObj.Transform);
        // The pointer test in WindowTests taps a fixed window point on this button, so moving or
        // shrinking it means checking that point too.
        btnObj.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f, 0f), new Vector2(520, 170), new Vector2(0, 260));
        var img = btnObj.Attach<UiImage>();
        img.Color = new Color(1f, 0.45f, 0.55f);
        // Half the button's height of 170, which makes its ends full half circles.
        img.CornerRadius = 85;
        Button = btnObj.Attach<UiButton>();
        Button.Clicked += () => Clicks++;
        var btnText = scene.CreateObject("StartText", btnObj.Transform);
        btnText.Attach<UiLayout>();
        var bt = btnText.Attach<UiLabel>();
        bt.Text = "开始";
        bt.FontSize = 84;
    }

    /// <summary>Moves the bones off their rest positions so the sphere squashes and leans.</summary>
    public void Wobble(float t)
    {
        for (int i = 0; i < 8; i++)
        {
            var r = new Vector3(rest[i].X, rest[i].Y, rest[i].Z);
            // Top corners sink by 0.20 to 0.30 and bottom corners rise by 0 to 0.10, which gives
            // the squash; the sine sways x by up to 0.12. Adding i puts each corner at its own
            // phase. At t = 0, bone 0 rests at (-0.6, 0, 1.7) and moves to (-0.6, 0.1, 1.7).
            var offset = new Vector3(MathF.Sin(t * 3 + i) * 0.12f, (r.Y > 0 ? -0.25f : 0.05f) + MathF.Cos(t * 2 + i) * 0.05f, 0);
            Bones[i] = new Vector4(jellyPos + r + offset, 0);
        }
        ShaderGlobals.SetVectorArray(WorldBones, Bones);
    }

    /// <summary>
    /// Sideways position of the track's centre line at z: a sine that swings 2.5 units each way and
    /// repeats about every 140 units.
    /// </summary>
    public static float TrackX(float z) => MathF.Sin(z * 0.045f) * 2.5f;

    /// <summary>Rings of the track profile (top, right, bottom, left faces with their own normals), clockwise fronts.</summary>
    public static Mesh BuildTrack(int rings, float step)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector4>();
        var tris = new List<int>();
        // Each corner of the cross-section appears twice, once for each face that meets there, so
        // every face can have its own flat normal. Entries 2k and 2k + 1 are the two edges of face
        // k, and pn and pu use the same order.
        Vector3[] prof = [new(-2, 0, 0), new(2, 0, 0), new(2, 0, 0), new(2, -1.2f, 0), new(2, -1.2f, 0), new(-2, -1.2f, 0), new(-2, -1.2f, 0), new(-2, 0, 0)];
        Vector3[] pn = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitX];
        float[] pu = [1, 1, 0, 0, 1, 1, 0, 0];
        for (int r = 0; r < rings; r++)
        {
            float z = -3 + r * step;
            float x = TrackX(z);
            // The heading comes from a sample 0.1 further along the curve. It is level and of unit
            // length, so right is too, and the profile keeps its width of 4 through the bends.
            var fwd = Vector3.Normalize(new Vector3(TrackX(z + 0.1f) - x, 0, 0.1f));
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            int b = pos.Count;
            for (int i = 0; i < 8; i++)
            {
                pos.Add(new Vector3(x, 0, z) + right * prof[i].X + Vector3.UnitY * prof[i].Y);
                nor.Add(right * pn[i].X + Vector3.UnitY * pn[i].Y);
                uv.Add(new Vector4(pu[i], 0, 0, 0));
            }
            // The first ring has no ring behind it to join to.
            if (r == 0) continue;
            // Steps by two because each pair is one face, joined to the same pair eight vertices
            // back. For r = 1 and i = 0, b is 8 and the triangles are 0, 8, 1 and 1, 8, 9.
            for (int i = 0; i < 8; i += 2)
                tris.AddRange([b + i - 8, b + i, b + i - 7, b + i - 7, b + i, b + i + 1]);
        }
        return new Mesh("track") { Positions = pos.ToArray(), Normals = nor.ToArray(), Uv0 = uv.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A UV sphere whose vertices carry up to four of the eight corner bones (uv1 slots, uv2 weights).</summary>
    public static Mesh BuildSphere(int stacks, int slices, float radius)
    {
        var pos = new List<Vector3>();
        var uv1 = new List<Vector4>();
        var uv2 = new List<Vector4>();
        var tris = new List<int>();
        // Taken once outside the loops, since stack memory is only given back when the method
        // returns. All eight entries are rewritten for each vertex before sorting.
        Span<(float D, int I)> d = stackalloc (float, int)[8];
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            // Runs to slices inclusive, so the seam column is stored twice and each row has slices
            // + 1 vertices, the stride used for the triangles below.
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * j / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * radius;
                pos.Add(p);
                for (int b = 0; b < 8; b++)
                {
                    var bp = new Vector3((b & 4) != 0 ? 0.8f : -0.8f, (b & 2) != 0 ? 0.8f : -0.8f, (b & 1) != 0 ? 0.8f : -0.8f);
                    d[b] = (Vector3.Distance(p, bp), b);
                }
                d.Sort((a, c) => a.D.CompareTo(c.D));
                var slots = Vector4.Zero;
                var w = Vector4.Zero;
                for (int s = 0; s < 4; s++)
                {
                    // The weight falls in a line from 0.6 at the corner to 0 at distance 1.8, and
                    // the Max stops it going negative. The top pole is 1.131 from each upper
                    // corner and gets four weights of about 0.223. They are not scaled to add up
                    // to 1.
                    float wt = MathF.Max(0, 1 - d[s].D / 1.8f);
                    // Slots count from 1, so bone 0 is stored as 1 and bone 7 as 8.
                    slots[s] = d[s].I + 1;
                    w[s] = wt * 0.6f;
                }
                uv1.Add(slots);
                uv2.Add(w);
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, b = a + slices + 1;
                tris.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        var m = new Mesh("jelly sphere") { Positions = pos.ToArray(), Uv1 = uv1.ToArray(), Uv2 = uv2.ToArray(), Triangles = tris.ToArray() };
        m.ComputeNormals();
        return m;
    }

    /// <summary>
    /// Made once at type initialisation from local data alone, so it can be used without Build.
    /// </summary>
    public static readonly Mesh Cube = BuildCube();

    private static Mesh BuildCube()
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product would be zero and the face would
            // collapse; the top and bottom faces therefore use X instead of Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = pos.Count;
            pos.Add((n - u - v) * 0.5f); pos.Add((n + u - v) * 0.5f); pos.Add((n + u + v) * 0.5f); pos.Add((n - u + v) * 0.5f);
            for (int i = 0; i < 4; i++) nor.Add(n);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var m = new Mesh("cube") { Positions = pos.ToArray(), Normals = nor.ToArray(), Triangles = tris.ToArray() };
        return m;
    }
}
