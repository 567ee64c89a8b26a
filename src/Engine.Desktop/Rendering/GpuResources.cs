/*
 * Holds the GPU copies of meshes, particle quads and textures, and frees them on Dispose.
 * GlRenderer uploads a GpuMesh when its recorded version differs from the mesh's, then draws it. A
 * GpuParticleBuffer needs Fill before Draw, because Draw sends the quad count the last Fill left.
 * GpuTextures.Get uploads or refreshes a texture and returns its GL id, and that class's other
 * lookups call it first. A vertex array remembers the attributes and index buffer set while it is
 * bound, so the order of the load calls matters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.UI;

namespace Wobblepath.Engine.Desktop.Rendering;

/// <summary>
/// The hexadecimal values are OpenGL's own enum values, passed straight through Rlgl; CullFront and
/// CullBack are rlgl's numbering for SetCullFace instead, so the two kinds must not be mixed.
/// </summary>
internal static class Gl
{
    public const int Float = 0x1406;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F;
    public const int CullFront = 0, CullBack = 1;
}

/// <summary>
/// A mesh on the GPU: one buffer per attribute (position 0, normal 1, uv0..uv2 at 2..4) and 16-bit
/// indices, which is what raylib's element draw takes. Meshes past 65535 vertices are drawn unindexed.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public uint Vao;
    private readonly uint[] vbos = new uint[5];
    private uint ebo;
    /// <summary>
    /// The mesh version last uploaded; the minimum value marks a mesh not uploaded yet, so the
    /// renderer's first comparison finds a difference.
    /// </summary>
    public int Version = int.MinValue;
    public int IndexCount;
    public int VertexCount;
    public bool Indexed;

    /// <summary>
    /// Replaces whatever was uploaded before with new static buffers, so a changed mesh may differ
    /// in vertex count or switch between indexed and unindexed.
    /// </summary>
    public void Upload(Mesh mesh)
    {
        Release();
        var pos = mesh.Positions;
        var tris = mesh.Triangles;
        // Vertices and normals are read by the same index, so a normal array of another length is
        // recomputed first. This writes to the mesh itself.
        if (mesh.Normals.Length != pos.Length && pos.Length > 0) mesh.ComputeNormals();
        var nrm = mesh.Normals;
        // With at most 65535 positions the highest index is 65534, which a ushort holds, so the
        // narrowing cast below loses nothing.
        Indexed = pos.Length <= ushort.MaxValue;

        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        if (Indexed)
        {
            VertexCount = pos.Length;
            Attribute(0, pos.AsSpan(), 3);
            Attribute(1, nrm.AsSpan(), 3);
            for (int s = 0; s < 3; s++)
            {
                var uv = mesh.GetUv(s);
                // A missing uv set, or one of the wrong length, is replaced by zeros so that the
                // attribute still has one entry per vertex.
                Attribute(2 + s, uv is not null && uv.Length == pos.Length ? uv : new Vector4[pos.Length], 4);
            }
            var idx = new ushort[tris.Length];
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            // Loaded while the vertex array is still bound, which is how the array comes to
            // remember its index buffer. The size is in bytes, two per index.
            fixed (ushort* p = idx) ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
            IndexCount = idx.Length;
        }
        else
        {
            // expand per corner
            int n = tris.Length;
            // Each triangle corner becomes a vertex of its own, in index order: 70000 positions
            // with 300000 indices give 300000 vertices, drawn straight through without an index
            // buffer.
            VertexCount = n;
            var p3 = new Vector3[n];
            var n3 = new Vector3[n];
            for (int i = 0; i < n; i++) { p3[i] = pos[tris[i]]; n3[i] = nrm[tris[i]]; }
            Attribute(0, p3.AsSpan(), 3);
            Attribute(1, n3.AsSpan(), 3);
            for (int s = 0; s < 3; s++)
            {
                var uv = mesh.GetUv(s);
                var e = new Vector4[n];
                if (uv is not null && uv.Length == pos.Length) for (int i = 0; i < n; i++) e[i] = uv[tris[i]];
                Attribute(2 + s, e, 4);
            }
            IndexCount = 0;
        }
        Rlgl.DisableVertexArray();
        // Read last, after ComputeNormals may have touched the mesh, so that the recorded version
        // is the one the renderer will compare with next.
        Version = mesh.Version;
    }

    /// <summary>
    /// Loads one attribute into its own buffer and ties it to the bound vertex array. The pointer
    /// call applies to the buffer just loaded, so the two must stay together.
    /// </summary>
    private void Attribute<T>(int index, ReadOnlySpan<T> data, int components) where T : unmanaged
    {
        // An empty span pins as null; the buffer is then allocated for one element with no data
        // copied, rather than with zero size.
        fixed (T* p = data)
            vbos[index] = Rlgl.LoadVertexBuffer(p, Math.Max(1, data.Length) * sizeof(T), false);
        Rlgl.SetVertexAttribute((uint)index, components, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)index);
    }

    public void Draw()
    {
        Rlgl.EnableVertexArray(Vao);
        if (Indexed) Rlgl.DrawVertexArrayElements(0, IndexCount, null);
        else Rlgl.DrawVertexArray(0, VertexCount);
    }

    /// <summary>
    /// Vao doubles as the sign that something is loaded, so a first Upload or a second Dispose does
    /// nothing here. Ids are zeroed so none is freed twice.
    /// </summary>
    private void Release()
    {
        if (Vao == 0) return;
        Rlgl.UnloadVertexArray(Vao);
        for (int i = 0; i < vbos.Length; i++) if (vbos[i] != 0) { Rlgl.UnloadVertexBuffer(vbos[i]); vbos[i] = 0; }
        if (ebo != 0) { Rlgl.UnloadVertexBuffer(ebo); ebo = 0; }
        Vao = 0;
    }

    public void Dispose() => Release();
}

/// <summary>Camera-facing quads for one particle system, rewritten every frame into fixed buffers.</summary>
internal sealed unsafe class GpuParticleBuffer : IDisposable
{
    /// <summary>
    /// Four vertices per quad under 16-bit indices: 65535 / 4 = 16383 quads, whose last vertex is
    /// 65531.
    /// </summary>
    public const int MaxQuads = ushort.MaxValue / 4;
    private uint vao, vboPos, vboUv, vboColor, ebo;
    private Vector3[] pos = [];
    private Vector4[] uv = [];
    private Vector4[] color = [];
    private int capacity;
    public int QuadCount;

    /// <summary>
    /// Builds the quads on the CPU and copies only the used part to the GPU. Particles past
    /// MaxQuads are left out. The scale changes a quad's size, not its position, and local
    /// particles are moved by the emitter matrix first.
    /// </summary>
    public void Fill(ReadOnlySpan<Wobblepath.Engine.Particles.Particle> particles, bool local, in Matrix4x4 emitter, float scale, Vector3 right, Vector3 up)
    {
        int n = Math.Min(particles.Length, MaxQuads);
        Ensure(n);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var c = local ? Vector3.Transform(p.Position, emitter) : p.Position;
            float h = p.Size * 0.5f * scale;
            // Half the size goes into the sine and cosine, so r and u are the quad's turned
            // half-axes. At size 2, scale 1 and rotation 0 they are just right and up, and the
            // corners lie one unit from the centre along each.
            float cs = MathF.Cos(p.Rotation) * h, sn = MathF.Sin(p.Rotation) * h;
            var r = right * cs + up * sn;
            var u = up * cs - right * sn;
            int v = i * 4;
            // Corner order must match the uv and index patterns in Ensure: (0,0), (1,0), (1,1),
            // (0,1).
            pos[v] = c - r - u; pos[v + 1] = c + r - u; pos[v + 2] = c + r + u; pos[v + 3] = c - r + u;
            var col = p.Color.ToVector4();
            color[v] = color[v + 1] = color[v + 2] = color[v + 3] = col;
        }
        QuadCount = n;
        if (n == 0) return;
        fixed (Vector3* pp = pos) Rlgl.UpdateVertexBuffer(vboPos, pp, n * 4 * sizeof(Vector3), 0);
        fixed (Vector4* cp = color) Rlgl.UpdateVertexBuffer(vboColor, cp, n * 4 * sizeof(Vector4), 0);
    }

    /// <summary>
    /// Makes buffers for at least n quads and keeps them while they suffice. Growth is by powers of
    /// two from 64 up to MaxQuads: 100 gives 128, and 9000 rounds to 16384, which is cut to 16383.
    /// </summary>
    private void Ensure(int n)
    {
        if (n <= capacity && vao != 0) return;
        Release();
        capacity = Math.Min(MaxQuads, Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 1))));
        pos = new Vector3[capacity * 4];
        color = new Vector4[capacity * 4];
        uv = new Vector4[capacity * 4];
        var idx = new ushort[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4;
            uv[v] = new Vector4(0, 0, 0, 0); uv[v + 1] = new Vector4(1, 0, 0, 0); uv[v + 2] = new Vector4(1, 1, 0, 0); uv[v + 3] = new Vector4(0, 1, 0, 0);
            // clockwise as seen from the camera, like every other front face
            idx[q * 6] = (ushort)v; idx[q * 6 + 1] = (ushort)(v + 3); idx[q * 6 + 2] = (ushort)(v + 2);
            idx[q * 6 + 3] = (ushort)v; idx[q * 6 + 4] = (ushort)(v + 2); idx[q * 6 + 5] = (ushort)(v + 1);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = pos) vboPos = Rlgl.LoadVertexBuffer(p, pos.Length * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute(0, 3, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        // Uvs and indices are the same for every quad, so they are written once here and only
        // positions and colours are updated by Fill.
        fixed (Vector4* p = uv) vboUv = Rlgl.LoadVertexBuffer(p, uv.Length * sizeof(Vector4), false);
        Rlgl.SetVertexAttribute(2, 4, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (Vector4* p = color) vboColor = Rlgl.LoadVertexBuffer(p, color.Length * sizeof(Vector4), true);
        // Location 3 carries the particle colour here, whereas GpuMesh puts its second uv set
        // there.
        Rlgl.SetVertexAttribute(3, 4, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = idx) ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    public void Draw()
    {
        if (QuadCount == 0) return;
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(0, QuadCount * 6, null);
    }

    private void Release()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vboPos); Rlgl.UnloadVertexBuffer(vboUv); Rlgl.UnloadVertexBuffer(vboColor); Rlgl.UnloadVertexBuffer(ebo);
        vao = 0;
        capacity = 0;
    }

    public void Dispose() => Release();
}

/// <summary>Textures on the GPU, uploaded on first use and again when their version moves.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>
    /// Version and Id together tell whether an upload is current. FromFile selects how the texture
    /// is freed; Visible and Column are worked out at upload, while the pixels are at hand.
    /// </summary>
    private sealed class Slot { public uint Id; public int Version = int.MinValue; public bool FromFile; public Texture2D File; public UiRect Visible; public Vector3[]? Column; }
    private readonly ConditionalWeakTable<Texture, Slot> slots = new();
    /// <summary>
    /// The weak table does not keep a Texture alive, so this list holds the slots for Dispose to
    /// free their GL ids.
    /// </summary>
    private readonly List<Slot> all = new();
    private readonly string contentRoot;

    public GpuTextures(string contentRoot) { this.contentRoot = contentRoot; }

    public uint Get(Texture t)
    {
        if (!slots.TryGetValue(t, out var s))
        {
            s = new Slot();
            slots.Add(t, s);
            all.Add(s);
        }
        // A slot without an id never counts as current, even when the versions agree.
        if (s.Version == t.Version && s.Id != 0) return s.Id;
        if (t.Pixels is { } px)
        {
            // Pixels that already have a texture are rewritten in place, which keeps the GL id.
            if (s.Id != 0 && s.Version != int.MinValue)
            {
                fixed (byte* p = px) Rlgl.UpdateTexture(s.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                fixed (byte* p = px) s.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
            s.Visible = VisibleBounds(px, t.Width, t.Height);
            s.Column = MiddleColumn(px, t.Width, t.Height);
        }
        else if (t.SourcePath is { } path && s.Id == 0)
        {
            var full = Path.IsPathRooted(path) ? path : Path.Combine(contentRoot, path);
            var image = Raylib.LoadImage(full);
            Texture2D? blueFirst = null;
            if (image.Data != null && image.Width > 0 && image.Height > 0)
            {
                // Raylib converts the image to four bytes per pixel, whatever its own format. The
                // span looks into that native memory, so both readers must finish before it is
                // unloaded.
                var colors = Raylib.LoadImageColors(image);
                var rgba = new ReadOnlySpan<byte>((byte*)colors, image.Width * image.Height * 4);
                blueFirst = BlueFirst(rgba, image.Width, image.Height);
                s.Column = MiddleColumn(rgba, image.Width, image.Height);
                Raylib.UnloadImageColors(colors);
            }
            s.File = blueFirst ?? Raylib.LoadTextureFromImage(image);
            var border = image.Data != null ? Raylib.GetImageAlphaBorder(image, 0f) : new Rectangle(0, 0, image.Width, image.Height);
            s.Visible = new UiRect(border.X, border.Y, border.Width, border.Height);
            Raylib.UnloadImage(image);
            s.FromFile = true;
            s.Id = s.File.Id;
            // The size of a picture from disk is written back to the Texture here, so callers
            // should read Width and Height only after Get.
            t.Width = s.File.Width;
            t.Height = s.File.Height;
            if (s.Id == 0) Console.Error.WriteLine($"texture {t.Name}: could not load {full}");
        }
        // Taken after the size is written back. For a file already loaded, a new version only
        // reapplies filter and wrap below; the file is not read again.
        s.Version = t.Version;
        if (s.Id != 0)
        {
            int filter = t.Filter == TextureFilter.Point ? Gl.Nearest : Gl.Linear;
            int wrap = t.Wrap == TextureWrap.Repeat ? Gl.Repeat : Gl.ClampToEdge;
            Rlgl.TextureParameters(s.Id, Gl.TextureMinFilter, filter);
            Rlgl.TextureParameters(s.Id, Gl.TextureMagFilter, filter);
            Rlgl.TextureParameters(s.Id, Gl.TextureWrapS, wrap);
            Rlgl.TextureParameters(s.Id, Gl.TextureWrapT, wrap);
        }
        return s.Id;
    }

    /// <summary>
    /// The part of the picture (in its pixels, top row 0) holding every pixel that is not wholly
    /// transparent: a sprite drawn blended needs no quad over its clear margins.
    /// </summary>
    public UiRect VisibleRegion(Texture t)
    {
        Get(t);
        return slots.TryGetValue(t, out var s) ? s.Visible : new UiRect(0, 0, t.Width, t.Height);
    }

    /// <summary>
    /// A picture's texture stored blue first, which a software rasteriser samples on its fast path
    /// (several times cheaper for the interface's blended pictures); null where the driver cannot.
    /// </summary>
    private static Texture2D? BlueFirst(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var bgra = new byte[rgba.Length];
        for (int i = 0; i < bgra.Length; i += 4)
        {
            bgra[i] = rgba[i + 2];
            bgra[i + 1] = rgba[i + 1];
            bgra[i + 2] = rgba[i];
            bgra[i + 3] = rgba[i + 3];
        }
        uint id;
        fixed (byte* p = bgra) id = GlNative.BlueFirstTexture(width, height, linear: true, p);
        if (id == 0) return null;
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// The colours (0 to 1) down the middle of the picture, top row first, as a sampler reads them
    /// at u = 0.5 (a strip's lookup); null until the texture was first used.
    /// </summary>
    public Vector3[]? MiddleColumn(Texture t)
    {
        Get(t);
        return slots.TryGetValue(t, out var s) ? s.Column : null;
    }

    private static Vector3[] MiddleColumn(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // an even width has its middle between two columns, which filtering averages
        int right = width / 2, left = width % 2 == 0 ? right - 1 : right;
        var column = new Vector3[height];
        for (int y = 0; y < height; y++)
        {
            int a = (y * width + left) * 4, b = (y * width + right) * 4;
            // The sum of two bytes is at most 510, so the division averages and scales to 0 to 1
            // at once: 100 and 155 give 0.5. Width 4 reads columns 1 and 2; width 5 reads column 2
            // twice. Alpha is ignored.
            column[y] = new Vector3(rgba[a] + rgba[b], rgba[a + 1] + rgba[b + 1], rgba[a + 2] + rgba[b + 2]) / 510f;
        }
        return column;
    }

    private static UiRect VisibleBounds(byte[] rgba, int width, int height)
    {
        // The limits start inside out so that the first visible pixel sets all four.
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        // Both ends are inclusive, hence the + 1: columns 3 to 5 are 3 wide. A wholly transparent
        // picture gives the default rectangle.
        return x1 < 0 ? default : new UiRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>The raylib texture (for the UI's sprite drawing).</summary>
    public Texture2D GetRaylib(Texture t)
    {
        // Must come before the size is read, since loading from disk fills in Width and Height.
        uint id = Get(t);
        return new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Dispose()
    {
        foreach (var s in all)
        {
            if (s.Id == 0) continue;
            // File textures go back through raylib, those made from pixels through rlgl, matching
            // how each was recorded.
            if (s.FromFile) Raylib.UnloadTexture(s.File); else Rlgl.UnloadTexture(s.Id);
            s.Id = 0;
        }
        all.Clear();
    }
}
