using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Rendering;

namespace Wobblepath.Engine.Desktop.Rendering;

/// <summary>What the last frame cost the GPU side.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Particles;
    public int Culled;
}

/// <summary>
/// Draws meshes, particle systems and the sky with the game's GLSL shaders into whatever target
/// raylib has bound (window or render texture). Per frame: <see cref="Begin"/>, any number of
/// <see cref="DrawMesh"/> / <see cref="DrawParticles"/>, then <see cref="End"/>, which sorts and
/// sends the draws to GL. Meshes are uploaded once and again only when their version changes. Every
/// program sees the engine's per-frame values, then <see cref="ShaderGlobals"/>, then the material's
/// own values (which win). No allocation per frame once everything is uploaded.
/// </summary>
public sealed unsafe class GlRenderer : IDisposable
{
    public const int MaxUniformArray = 128;

    private static readonly int ObjectToWorldId = ShaderIds.Of("_ObjectToWorld");
    private static readonly int MatrixVpId = ShaderIds.Of("_MatrixVP");
    private static readonly int InvMatrixVpId = ShaderIds.Of("_InvMatrixVP");
    private static readonly int CameraPosId = ShaderIds.Of("_WorldSpaceCameraPos");
    private static readonly int CameraForwardId = ShaderIds.Of("_CameraForward");
    private static readonly int ProjectionParamsId = ShaderIds.Of("_ProjectionParams");
    private static readonly int ScreenParamsId = ShaderIds.Of("_ScreenParams");
    private static readonly int TimeId = ShaderIds.Of("_Time");
    private static readonly int SkyTintId = ShaderIds.Of("_SkyTint");
    private static readonly int BoundsMinId = ShaderIds.Of("_MeshBoundsMin");
    private static readonly int BoundsMaxId = ShaderIds.Of("_MeshBoundsMax");
    private static readonly int BoneCountId = ShaderIds.Of("_BoneCount");
    private static readonly int WorldBonesId = ShaderIds.Of("_WorldBones");
    private static readonly int UseMainTexId = ShaderIds.Of("_UseMainTex");
    private static readonly int SkyStripId = ShaderIds.Of("_SkyboxTex");
    private static readonly int ColorId = Material.ColorId;
    private static readonly int MainTexId = Material.MainTexId;

    private readonly ShaderLibrary shaders;
    private readonly GpuTextures textures;
    private readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    private readonly List<GpuMesh> meshList = new();
    private readonly ConditionalWeakTable<ParticleSimulation, GpuParticleBuffer> particleBuffers = new();
    private readonly List<GpuParticleBuffer> particleList = new();
    private readonly List<DrawItem> items = new(256);
    private readonly GpuMesh skyGrid = new();
    // the strip the sky grid was made for and its version then; made at the first sky drawn
    private Texture? skyStrip;
    private int skyStripVersion = int.MinValue;
    private static readonly Comparison<DrawItem> Order = CompareItems;

    private CameraView view;
    private Matrix4x4 vp, vpT, invVpT;
    private SceneLook? look;
    private int width, height;
    private int frame;
    private float time, delta;
    private int nextUnit;
    private GpuProgram? lastProgram;
    private bool inFrame;
    private bool frustumCulling = true;
    private Frustum frustum;

    public GlRenderer(ShaderLibrary shaders, string contentRoot)
    {
        this.shaders = shaders;
        textures = new GpuTextures(contentRoot);
    }

    /// <summary>Columns of the sky's grid, and the texel rows it takes a strip to have when the strip's picture cannot be read (see <see cref="SkyGrid"/>).</summary>
    public const int SkyColumns = 5, SkyBands = 128;

    /// <summary>
    /// The sky is drawn as a grid over the screen: x is a column's place on screen (−1 to 1), y a
    /// level from −1 (straight down) to 1 (straight up). The sky's vertex shader puts each level
    /// where it meets its column and works out the colour there, so a fragment only takes the
    /// colour interpolated between levels. <paramref name="levels"/> (ascending, from −1 to 1) come
    /// from <see cref="SkyLevels"/>; without them, the two ends and every texel row's middle.
    /// </summary>
    internal static Mesh SkyGrid(float[]? levels = null)
    {
        levels ??= AllSkyLevels(SkyBands);
        var pos = new Vector3[SkyColumns * levels.Length];
        for (int j = 0; j < levels.Length; j++)
            for (int i = 0; i < SkyColumns; i++)
                pos[j * SkyColumns + i] = new Vector3(-1f + 2f * i / (SkyColumns - 1), levels[j], 0);
        var tris = new int[(SkyColumns - 1) * (levels.Length - 1) * 6];
        int t = 0;
        for (int j = 0; j + 1 < levels.Length; j++)
            for (int i = 0; i + 1 < SkyColumns; i++)
            {
                int a = j * SkyColumns + i, b = a + 1, c = a + SkyColumns, d = c + 1;
                tris[t++] = a; tris[t++] = b; tris[t++] = d;
                tris[t++] = a; tris[t++] = d; tris[t++] = c;
            }
        var normals = new Vector3[pos.Length];
        Array.Fill(normals, Vector3.UnitZ);
        return new Mesh("sky grid") { Positions = pos, Normals = normals, Triangles = tris };
    }

    // the ends and the middles of a strip's texel rows, from the bottom (nadir) row up
    private static float[] AllSkyLevels(int rows)
    {
        var levels = new float[rows + 2];
        levels[0] = -1f;
        levels[^1] = 1f;
        for (int k = 0; k < rows; k++) levels[k + 1] = -1f + (2f * k + 1f) / rows;
        return levels;
    }

    /// <summary>
    /// The levels a grid needs for a sky strip whose texel rows (top row first, colours 0 to 1)
    /// are <paramref name="rows"/>: a software rasteriser pays for every thin band of triangles,
    /// and most of a strip is straight gradients. A run of rows is one band where the strip is
    /// straight along it (within a level of 255), where the band's change of colour is small
    /// enough that the screen's perspective does not bend it visibly, and where the strip's
    /// stretching towards the horizon (levels are the square root of the height) bends it by less
    /// than a level. The rows either side of the horizon are always kept.
    /// </summary>
    public static float[] SkyLevels(ReadOnlySpan<Vector3> rows)
    {
        int n = rows.Length;
        var all = AllSkyLevels(n);
        if (n < 3) return all;
        // the colour at each level: the ends take the edge rows (the strip is clamped there)
        var colour = new Vector3[n + 2];
        for (int k = 0; k < n; k++) colour[k + 1] = rows[n - 1 - k];
        colour[0] = colour[1];
        colour[^1] = colour[^2];
        const float Straight = 1f / 255, Bend = 1f / 255, MaxStep = 24f / 255;
        var kept = new List<float>(n + 2) { all[0] };
        int from = 0;
        while (from < all.Length - 1)
        {
            int to = from + 1;
            while (to + 1 < all.Length && Joins(all, colour, from, to + 1)) to++;
            kept.Add(all[to]);
            from = to;
        }
        return kept.ToArray();

        static bool Joins(float[] level, Vector3[] c, int i, int j)
        {
            float s0 = level[i], s1 = level[j];
            // never across the horizon, where the stretching turns round
            if (s0 < 0 && s1 > 0) return false;
            var step = c[j] - c[i];
            float change = MathF.Max(MathF.Abs(step.X), MathF.Max(MathF.Abs(step.Y), MathF.Abs(step.Z)));
            if (change > MaxStep) return false;
            // the screen runs about linearly in the height s|s|, the strip in s: halfway between
            // the two they part by (s1 − s0) / 4(|s0| + |s1|) of the band
            if (change * (s1 - s0) / (4f * (MathF.Abs(s0) + MathF.Abs(s1))) > Bend) return false;
            for (int k = i + 1; k < j; k++)
            {
                var d = c[k] - Vector3.Lerp(c[i], c[j], (level[k] - s0) / (s1 - s0));
                if (MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))) > Straight) return false;
            }
            return true;
        }
    }

    public ShaderLibrary Shaders => shaders;
    public RenderStats Stats { get; private set; }
    private RenderStats stats;

    /// <summary>Skip meshes whose bounds are outside the view (on by default).</summary>
    public bool FrustumCulling { get => frustumCulling; set => frustumCulling = value; }

    internal GpuTextures Textures => textures;

    private struct DrawItem
    {
        public Mesh? Mesh;
        public ParticleSimulation? Particles;
        public Material Material;
        public GpuProgram Program;
        public Matrix4x4 Matrix;
        public float Scale;
        public float Distance;
        public int Queue;
        public int Sequence;
    }

    /// <summary>Starts a frame for a target of <paramref name="targetWidth"/> x <paramref name="targetHeight"/> pixels.</summary>
    public void Begin(in CameraView camera, SceneLook? sceneLook, int targetWidth, int targetHeight, float seconds, float frameDelta)
    {
        view = camera;
        look = sceneLook;
        width = targetWidth;
        height = targetHeight;
        time = seconds;
        delta = frameDelta;
        vp = camera.ViewProjection;
        vpT = Matrix4x4.Transpose(vp);
        Matrix4x4.Invert(vp, out var inv);
        invVpT = Matrix4x4.Transpose(inv);
        frustum = Frustum.FromViewProjection(vp);
        items.Clear();
        stats = default;
        frame++;
        inFrame = true;
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        if (!inFrame) throw new InvalidOperationException("DrawMesh outside Begin/End");
        if (mesh.TriangleCount == 0) return;
        var box = mesh.Bounds.Transform(localToWorld);
        if (frustumCulling && !frustum.IntersectsBox(box))
        {
            stats.Culled++;
            return;
        }
        var program = shaders.Get(material.ShaderName, material);
        // opaque meshes go near to far by their nearest point (a long piece of track is near
        // where the camera stands); blended ones far to near by their origin, as is usual
        float distance = material.DrawOrder < TransparentQueue
            ? Vector3.DistanceSquared(Vector3.Clamp(view.Position, box.Min, box.Max), view.Position)
            : Vector3.DistanceSquared(localToWorld.Translation, view.Position);
        items.Add(new DrawItem
        {
            Mesh = mesh, Material = material, Program = program, Matrix = localToWorld,
            Queue = material.DrawOrder, Distance = distance, Sequence = items.Count,
        });
    }

    /// <summary>Particles of <paramref name="sim"/> as camera-facing quads; sizes scale by <paramref name="scale"/>.</summary>
    public void DrawParticles(ParticleSimulation sim, Material material, in Matrix4x4 emitterToWorld, float scale = 1f)
    {
        if (!inFrame) throw new InvalidOperationException("DrawParticles outside Begin/End");
        if (sim.AliveCount == 0) return;
        var program = shaders.Get(material.ShaderName, material);
        items.Add(new DrawItem
        {
            Particles = sim, Material = material, Program = program, Matrix = emitterToWorld, Scale = scale,
            Queue = material.DrawOrder < TransparentQueue ? 3000 : material.DrawOrder,
            Distance = Vector3.DistanceSquared(emitterToWorld.Translation, view.Position), Sequence = items.Count,
        });
    }

    /// <summary>
    /// Sends the frame's draws: opaque by queue and near to far, then the sky where nothing opaque
    /// was drawn, then transparent far to near. Opaque surfaces first and front to back let the
    /// depth test skip what is hidden, so each pixel is shaded about once.
    /// </summary>
    public void End()
    {
        if (!inFrame) return;
        inFrame = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        lastProgram = null;

        var sky = look?.Sky;
        CollectionsMarshal.AsSpan(items).Sort(Order);
        Rlgl.EnableDepthTest();
        foreach (ref readonly var it in CollectionsMarshal.AsSpan(items))
        {
            // the first thing that blends, whatever its queue, must find the sky behind it
            if (sky is not null && (it.Queue >= TransparentQueue || it.Material.Blend != BlendMode.Opaque))
            {
                DrawSky(sky);
                sky = null;
            }
            Bind(it.Program, it.Material);
            ApplyState(it.Material);
            if (it.Mesh is { } mesh)
            {
                var gm = Upload(mesh);
                SetMatrix(it.Program, ObjectToWorldId, Matrix4x4.Transpose(it.Matrix));
                var b = mesh.Bounds;
                SetVec4(it.Program, BoundsMinId, new Vector4(b.Min, 0));
                SetVec4(it.Program, BoundsMaxId, new Vector4(b.Max, 0));
                gm.Draw();
                stats.Triangles += mesh.TriangleCount;
            }
            else if (it.Particles is { } sim)
            {
                var buf = ParticleBuffer(sim);
                buf.Fill(sim.Particles, sim.Settings.Space == SimulationSpace.Local, it.Matrix, it.Scale, view.Right, view.Up);
                SetMatrix(it.Program, ObjectToWorldId, Matrix4x4.Identity);
                buf.Draw();
                stats.Triangles += buf.QuadCount * 2;
                stats.Particles += buf.QuadCount;
            }
            stats.DrawCalls++;
        }
        if (sky is not null) DrawSky(sky);
        Restore();
        Stats = stats;
    }

    /// <summary>Queues from here on blend over what is behind them, so they follow the sky and go far to near.</summary>
    public const int TransparentQueue = 2500;

    // A grid over the whole screen at the far plane: with "less or equal" it fills only what the
    // depth clear left at the far plane, so the sky is shaded only where it shows.
    private void DrawSky(Material sky)
    {
        var program = shaders.Get(sky.ShaderName, sky);
        Bind(program, sky);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        // without the GL library's own depth function the sky still draws, only over everything
        if (!GlNative.DepthFunc(GlNative.LessOrEqual)) Rlgl.DisableDepthTest();
        var strip = sky.Values.GetTexture(SkyStripId) ?? ShaderGlobals.Values.GetTexture(SkyStripId);
        int version = strip?.Version ?? 0;
        if (!ReferenceEquals(strip, skyStrip) || version != skyStripVersion)
        {
            skyStrip = strip;
            skyStripVersion = version;
            var rows = strip is null ? null : textures.MiddleColumn(strip);
            skyGrid.Upload(SkyGrid(rows is null ? null : SkyLevels(rows)));
        }
        skyGrid.Draw();
        GlNative.DepthFunc(GlNative.Less);
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
    }

    private void ApplyState(Material m)
    {
        if (m.Blend == BlendMode.Opaque) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(m.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        }
        if (m.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        switch (m.Cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            // our front faces wind clockwise on screen, GL's counter-clockwise: swap the sides
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(Gl.CullFront); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(Gl.CullBack); break;
        }
    }

    private void Restore()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        for (int u = nextUnit; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Gl.CullBack);
        // raylib caches the bound shader in its batch; make it rebind its own
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gm))
        {
            gm = new GpuMesh();
            meshes.Add(mesh, gm);
            meshList.Add(gm);
        }
        if (gm.Version != mesh.Version)
        {
            gm.Upload(mesh);
            MeshUploads++;
        }
        return gm;
    }

    /// <summary>Mesh uploads so far, first ones and changes together.</summary>
    public int MeshUploads { get; private set; }

    private GpuParticleBuffer ParticleBuffer(ParticleSimulation sim)
    {
        if (!particleBuffers.TryGetValue(sim, out var b))
        {
            b = new GpuParticleBuffer();
            particleBuffers.Add(sim, b);
            particleList.Add(b);
        }
        return b;
    }

    // --- uniforms ---

    private void Bind(GpuProgram p, Material m)
    {
        Rlgl.EnableShader(p.Id);
        if (p.FrameStamp != frame)
        {
            p.FrameStamp = frame;
            SetMatrix(p, MatrixVpId, vpT);
            SetMatrix(p, InvMatrixVpId, invVpT);
            SetVec3(p, CameraPosId, view.Position);
            SetVec3(p, CameraForwardId, view.Forward);
            SetVec4(p, ProjectionParamsId, new Vector4(view.Near, view.Far, 1f / view.Far, 0));
            SetVec4(p, ScreenParamsId, new Vector4(width, height, 1f / width, 1f / height));
            SetVec4(p, TimeId, new Vector4(time, MathF.Sin(time), MathF.Cos(time), delta));
            var tint = look?.Sky is { } sky ? sky.Color : Color.White;
            SetVec4(p, SkyTintId, tint.ToVector4());
            p.BoundMaterial = null;
        }
        // texture units are shared by all programs, so only the very same binding as the last draw is skipped
        if (ReferenceEquals(lastProgram, p) && ReferenceEquals(p.BoundMaterial, m) && p.BoundMaterialVersion == m.Values.Version
            && p.BoundGlobalsVersion == ShaderGlobals.Values.Version)
            return;
        lastProgram = p;

        nextUnit = 0;
        // unit 0 keeps the white texture: samplers nobody set read white
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        SetVec4(p, ColorId, Vector4.One);
        SetInt(p, UseMainTexId, m.Values.Has(MainTexId) ? 1 : 0);

        // clear what the previous material on this program set and this one doesn't
        foreach (var (id, kind) in p.MaterialWritten)
            if (!m.Values.Has(id) && !ShaderGlobals.Values.Has(id) && id != ColorId) Zero(p, id, kind);
        p.MaterialWritten.Clear();

        foreach (var kv in ShaderGlobals.Values) Apply(p, kv.Key, kv.Value);
        foreach (var kv in m.Values)
        {
            Apply(p, kv.Key, kv.Value);
            p.MaterialWritten.Add((kv.Key, kv.Value.Kind));
        }
        p.BoundMaterial = m;
        p.BoundMaterialVersion = m.Values.Version;
        p.BoundGlobalsVersion = ShaderGlobals.Values.Version;
    }

    private void Apply(GpuProgram p, int id, in ShaderValue v)
    {
        int loc = p.Location(id);
        if (loc < 0) return;
        switch (v.Kind)
        {
            case ShaderValueKind.Float:
            {
                float f = v.Vector.X;
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            }
            case ShaderValueKind.Int:
            {
                int i = v.Int;
                Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            }
            case ShaderValueKind.Color:
            case ShaderValueKind.Vector:
            {
                var x = v.Vector;
                Rlgl.SetUniform(loc, &x, (int)ShaderUniformDataType.Vec4, 1);
                break;
            }
            case ShaderValueKind.VectorArray:
            {
                var arr = v.Array!;
                int n = Math.Min(arr.Length, MaxUniformArray);
                if (n > 0) fixed (Vector4* a = arr) Rlgl.SetUniform(loc, a, (int)ShaderUniformDataType.Vec4, n);
                if (id == WorldBonesId) SetInt(p, BoneCountId, n);
                break;
            }
            case ShaderValueKind.Texture:
            {
                uint tex = textures.Get(v.Texture!);
                int unit = ++nextUnit;
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(tex != 0 ? tex : Rlgl.GetTextureIdDefault());
                Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
                Rlgl.ActiveTextureSlot(0);
                break;
            }
        }
    }

    private static void Zero(GpuProgram p, int id, ShaderValueKind kind)
    {
        int loc = p.Location(id);
        if (loc < 0) return;
        var z = Vector4.Zero;
        int zi = 0;
        switch (kind)
        {
            case ShaderValueKind.Float: Rlgl.SetUniform(loc, &z, (int)ShaderUniformDataType.Float, 1); break;
            case ShaderValueKind.Int:
            case ShaderValueKind.Texture: Rlgl.SetUniform(loc, &zi, (int)ShaderUniformDataType.Int, 1); break;
            case ShaderValueKind.VectorArray: break;
            default: Rlgl.SetUniform(loc, &z, (int)ShaderUniformDataType.Vec4, 1); break;
        }
    }

    private static void SetMatrix(GpuProgram p, int id, Matrix4x4 transposed)
    {
        int loc = p.Location(id);
        // raylib uploads with transpose on, so the GL side receives the row-vector matrix as column-vector
        if (loc >= 0) Rlgl.SetUniformMatrices(loc, &transposed, 1);
    }

    private static void SetVec4(GpuProgram p, int id, Vector4 v)
    {
        int loc = p.Location(id);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetVec3(GpuProgram p, int id, Vector3 v)
    {
        int loc = p.Location(id);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetInt(GpuProgram p, int id, int v)
    {
        int loc = p.Location(id);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    private static int CompareItems(DrawItem a, DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        if (a.Queue >= TransparentQueue) // transparent: far to near
        {
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
        // opaque: near to far, so the depth test rejects hidden fragments before they are shaded;
        // a software rasteriser pays far more per fragment than per change of program
        c = a.Distance.CompareTo(b.Distance);
        if (c != 0) return c;
        c = a.Program.Id.CompareTo(b.Program.Id);
        if (c != 0) return c;
        c = a.Material.Serial.CompareTo(b.Material.Serial);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    public void Dispose()
    {
        foreach (var m in meshList) m.Dispose();
        foreach (var b in particleList) b.Dispose();
        skyGrid.Dispose();
        textures.Dispose();
        meshList.Clear();
        particleList.Clear();
    }
}
