using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Raylib_cs;
using Wobblepath.Engine.Rendering;

namespace Wobblepath.Engine.Desktop.Rendering;

/// <summary>The mapping file: shader name to its GLSL 330 sources.</summary>
public sealed class ShaderManifest
{
    [JsonPropertyName("include")] public string? Include { get; set; }
    [JsonPropertyName("shaders")] public Dictionary<string, ShaderSource> Shaders { get; set; } = new();

    public sealed class ShaderSource
    {
        [JsonPropertyName("vertex")] public string Vertex { get; set; } = "";
        [JsonPropertyName("fragment")] public string Fragment { get; set; } = "";
        [JsonPropertyName("keywords")] public string[] Keywords { get; set; } = [];
    }

    public const string FileName = "shaders.json";

    public static ShaderManifest Load(string directory)
    {
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"shader mapping not found: {path}", path);
        return JsonSerializer.Deserialize<ShaderManifest>(File.ReadAllText(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip })
               ?? throw new InvalidDataException($"{path} is empty");
    }
}

/// <summary>A linked GL program with its uniform locations, looked up once per property id.</summary>
public sealed unsafe class GpuProgram
{
    private int[] locations = [];

    internal GpuProgram(uint id, string name) { Id = id; Name = name; }

    public uint Id { get; }
    public string Name { get; }
    internal int FrameStamp = -1;
    internal Material? BoundMaterial;
    internal int BoundMaterialVersion = -1;
    internal int BoundGlobalsVersion = -1;
    internal readonly List<(int Id, ShaderValueKind Kind)> MaterialWritten = new();

    /// <summary>-1 when the program has no such uniform (or the compiler dropped it as unused).</summary>
    public int Location(int propertyId)
    {
        if ((uint)propertyId < (uint)locations.Length)
        {
            int l = locations[propertyId];
            if (l != -2) return l;
        }
        else
        {
            int old = locations.Length;
            Array.Resize(ref locations, Math.Max(propertyId + 1, ShaderIds.Count + 16));
            Array.Fill(locations, -2, old, locations.Length - old);
        }
        var bytes = Encoding.UTF8.GetBytes(ShaderIds.NameOf(propertyId) + "\0");
        int loc;
        fixed (byte* p = bytes) loc = Rlgl.GetLocationUniform(Id, (sbyte*)p);
        if (loc < 0)
        {
            // arrays are reported by their first element's name on some drivers
            var b2 = Encoding.UTF8.GetBytes(ShaderIds.NameOf(propertyId) + "[0]\0");
            fixed (byte* p = b2) loc = Rlgl.GetLocationUniform(Id, (sbyte*)p);
        }
        locations[propertyId] = loc;
        return loc;
    }
}

/// <summary>
/// Compiles the game's shaders on first use: one program per shader and set of enabled keywords
/// (each keyword becomes a #define). Needs a GL context.
/// </summary>
public sealed unsafe class ShaderLibrary : IDisposable
{
    private readonly string directory;
    private readonly ShaderManifest manifest;
    private readonly string include;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed class Entry(ShaderManifest.ShaderSource source, string name)
    {
        public readonly ShaderManifest.ShaderSource Source = source;
        public readonly string Name = name;
        public readonly GpuProgram?[] Variants = new GpuProgram?[1 << Math.Min(source.Keywords.Length, 8)];
    }

    public ShaderLibrary(string directory)
    {
        this.directory = directory;
        manifest = ShaderManifest.Load(directory);
        include = manifest.Include is { } inc ? File.ReadAllText(Path.Combine(directory, inc)) : "";
    }

    public IEnumerable<string> Names => manifest.Shaders.Keys;

    /// <summary>The shader directory inside the content root (the Resources folder).</summary>
    public static string DirectoryIn(string resourcesRoot) => Path.Combine(resourcesRoot, "Shaders");

    /// <summary>The variant for the keywords enabled globally or on <paramref name="material"/>.</summary>
    public GpuProgram Get(string shaderName, Material? material)
    {
        if (!entries.TryGetValue(shaderName, out var e))
        {
            if (!manifest.Shaders.TryGetValue(shaderName, out var src))
                throw new KeyNotFoundException($"no shader named \"{shaderName}\" in {Path.Combine(directory, ShaderManifest.FileName)}");
            e = new Entry(src, shaderName);
            entries.Add(shaderName, e);
        }
        var kw = e.Source.Keywords;
        int mask = 0;
        for (int i = 0; i < kw.Length && i < 8; i++)
            if (ShaderGlobals.IsKeywordEnabled(kw[i]) || (material?.IsKeywordEnabled(kw[i]) ?? false)) mask |= 1 << i;
        return e.Variants[mask] ??= Compile(e, mask);
    }

    private GpuProgram Compile(Entry e, int mask)
    {
        var defines = new StringBuilder();
        for (int i = 0; i < e.Source.Keywords.Length; i++)
            if ((mask & (1 << i)) != 0) defines.Append("#define ").Append(e.Source.Keywords[i]).Append('\n');
        string vs = Assemble(e.Source.Vertex, "VERTEX", defines);
        string fs = Assemble(e.Source.Fragment, "FRAGMENT", defines);
        uint id;
        var vb = Encoding.UTF8.GetBytes(vs + "\0");
        var fb = Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* v = vb)
        fixed (byte* f = fb)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader \"{e.Name}\" ({e.Source.Vertex}, {e.Source.Fragment}) failed to compile or link; the GL log above says why");
        return new GpuProgram(id, e.Name);
    }

    private string Assemble(string file, string stage, StringBuilder defines)
    {
        var body = File.ReadAllText(Path.Combine(directory, file));
        return $"#version 330\n#define {stage}\n{defines}{include}\n#line 1\n{body}";
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            foreach (var p in e.Variants)
                if (p is not null) Rlgl.UnloadShaderProgram(p.Id);
        entries.Clear();
    }
}
