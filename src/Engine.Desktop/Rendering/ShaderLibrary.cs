using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Raylib_cs;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;

namespace Wobblepath.Engine.Desktop.Rendering;

/// <summary>The mapping file: shader name to its GLSL 330 sources.</summary>
public sealed class ShaderManifest
{
    [JsonPropertyName("include")] public string? Include { get; set; }
    [JsonPropertyName("shaders")] public Dictionary<string, ShaderSource> Shaders { get; set; } = new();
    /// <summary>Keyword to the int value that switches it on while not 0 (a material's value, else the global one).</summary>
    [JsonPropertyName("valueKeywords")] public Dictionary<string, string>? ValueKeywords { get; set; }

    public sealed class ShaderSource
    {
        [JsonPropertyName("vertex")] public string Vertex { get; set; } = "";
        [JsonPropertyName("fragment")] public string Fragment { get; set; } = "";
        [JsonPropertyName("keywords")] public string[] Keywords { get; set; } = [];
    }

    public const string FileName = "shaders.json";

    /// <summary>The most keywords a shader compiles variants for (one bit each).</summary>
    public const int MaxKeywords = 8;

    /// <summary>A shader source or list as text: a regular file under the content cap (checked like every content file), byte-order mark dropped.</summary>
    internal static string ReadText(string path)
    {
        byte[] bytes = ContentLibrary.ReadChecked(path);
        return new System.Text.UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
    }

    /// <summary>Reads and checks the mapping: every named source file exists beside it. Faults are a <see cref="ContentException"/> naming the file and the entry.</summary>
    public static ShaderManifest Load(string directory)
    {
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) throw new ContentException($"{path}: the shader list is missing");
        ShaderManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(ReadText(path), ShaderManifestJson.Default.ShaderManifest);
        }
        catch (JsonException e) { throw new ContentException($"{path}: not a valid shader list: {e.Message}", e); }
        catch (IOException e) { throw new ContentException($"{path}: cannot be read: {e.Message}", e); }
        if (manifest == null) throw new ContentException($"{path}: the shader list is empty (null)");
        manifest.Check(directory, path);
        return manifest;
    }

    private void Check(string directory, string path)
    {
        if (Shaders is null || Shaders.Count == 0) throw new ContentException($"{path}: \"shaders\" names no shader");
        if (Include is { } inc) CheckFile(directory, path, inc, "\"include\"");
        foreach (var (keyword, value) in ValueKeywords ?? [])
            if (!IsName(keyword) || value is null || !IsName(value))
                throw new ContentException($"{path}: \"valueKeywords\" maps \"{keyword}\" to {(value is null ? "null" : $"\"{value}\"")}; both are names of letters, digits and _");
        foreach (var (name, src) in Shaders)
        {
            if (src is null) throw new ContentException($"{path}: shader \"{name}\" is null; it is {{\"vertex\": file, \"fragment\": file}}");
            CheckFile(directory, path, src.Vertex, $"\"vertex\" of shader \"{name}\"");
            CheckFile(directory, path, src.Fragment, $"\"fragment\" of shader \"{name}\"");
            src.Keywords ??= [];
            if (src.Keywords.Length > MaxKeywords) throw new ContentException($"{path}: shader \"{name}\" has {src.Keywords.Length} keywords; at most {MaxKeywords}");
            foreach (var k in src.Keywords)
                if (!IsName(k))
                    throw new ContentException($"{path}: shader \"{name}\" has the keyword \"{k}\"; a keyword is a name of letters, digits and _");
        }
    }

    private static bool IsName(string? k) => !string.IsNullOrWhiteSpace(k) && k.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static void CheckFile(string directory, string path, string? file, string what)
    {
        if (string.IsNullOrWhiteSpace(file)) throw new ContentException($"{path}: {what} names no file");
        if (Path.IsPathRooted(file) || file.Replace('\\', '/').Split('/').Any(part => part is ".." or "."))
            throw new ContentException($"{path}: {what} is \"{file}\"; it names a file beside the list");
        if (!File.Exists(Path.Combine(directory, file))) throw new ContentException($"{path}: {what} is \"{file}\", which is not found in {directory}");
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

    private sealed class Entry(ShaderManifest.ShaderSource source, string name, int[] valueIds)
    {
        public readonly ShaderManifest.ShaderSource Source = source;
        public readonly string Name = name;
        public readonly GpuProgram?[] Variants = new GpuProgram?[1 << Math.Min(source.Keywords.Length, 8)];
        /// <summary>Per keyword, the property id of the value that switches it, or -1.</summary>
        public readonly int[] ValueIds = valueIds;
    }

    public ShaderLibrary(string directory)
    {
        this.directory = directory;
        manifest = ShaderManifest.Load(directory);
        try { include = manifest.Include is { } inc ? ShaderManifest.ReadText(Path.Combine(directory, inc)) : ""; }
        catch (IOException e) { throw new ContentException($"{Path.Combine(directory, manifest.Include!)}: cannot be read: {e.Message}", e); }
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
                throw new ContentException($"{Path.Combine(directory, ShaderManifest.FileName)}: no shader named \"{shaderName}\" (asked for by material \"{material?.ContentPath ?? material?.Name}\"); it lists {string.Join(", ", manifest.Shaders.Keys)}");
            var ids = src.Keywords.Select(k => manifest.ValueKeywords?.GetValueOrDefault(k) is { } v ? ShaderIds.Of(v) : -1).ToArray();
            e = new Entry(src, shaderName, ids);
            entries.Add(shaderName, e);
        }
        var kw = e.Source.Keywords;
        int mask = 0;
        for (int i = 0; i < kw.Length && i < 8; i++)
            if (ShaderGlobals.IsKeywordEnabled(kw[i]) || (material?.IsKeywordEnabled(kw[i]) ?? false) || ValueSwitches(e.ValueIds[i], material)) mask |= 1 << i;
        return e.Variants[mask] ??= Compile(e, mask);
    }

    private static bool ValueSwitches(int id, Material? material)
    {
        if (id < 0) return false;
        if (material is not null && material.Values.TryGet(id, out var own)) return Whole(own) != 0;
        return ShaderGlobals.Values.TryGet(id, out var global) && Whole(global) != 0;
    }

    private static int Whole(in ShaderValue v) => v.Kind == ShaderValueKind.Int ? v.Int : (int)v.Vector.X;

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
        List<string> log;
        using (var capture = GlLog.Capture())
        {
            fixed (byte* v = vb)
            fixed (byte* f = fb)
                id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            log = capture.Lines;
        }
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
            throw new ContentException(CompileError(e, log));
        return new GpuProgram(id, e.Name);
    }

    /// <summary>Names the file that failed (the stage the log blames) and the log's first lines.</summary>
    private string CompileError(Entry e, List<string> log)
    {
        string file = log.Any(l => l.Contains("fragment", StringComparison.OrdinalIgnoreCase)) ? e.Source.Fragment
            : log.Any(l => l.Contains("vertex", StringComparison.OrdinalIgnoreCase)) ? e.Source.Vertex
            : $"{e.Source.Vertex}, {e.Source.Fragment}";
        const string generic = "SHADER: [ID";
        var details = log
            .SelectMany(l => l.Split('\n'))
            .Select(l => l.Trim())
            .Select(l => l.StartsWith(generic, StringComparison.Ordinal) && l.Contains("error:", StringComparison.Ordinal) ? l[(l.IndexOf("error:", StringComparison.Ordinal) + 6)..].Trim() : l)
            .Where(l => l.Length > 0 && !l.StartsWith(generic, StringComparison.Ordinal))
            .Take(3)
            .ToList();
        var why = details.Count > 0 ? string.Join(" | ", details) : "the GL driver gave no log";
        return $"{Path.Combine(directory, file)}: shader \"{e.Name}\" does not compile: {why}";
    }

    private string Assemble(string file, string stage, StringBuilder defines)
    {
        string body;
        try { body = ShaderManifest.ReadText(Path.Combine(directory, file)); }
        catch (IOException x) { throw new ContentException($"{Path.Combine(directory, file)}: cannot be read: {x.Message}", x); }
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

/// <summary>
/// Collects the GL library's log lines while a shader compiles, so a compile error can say what
/// the driver said. Outside a capture the log goes where it always went.
/// </summary>
internal static unsafe class GlLog
{
    [ThreadStatic] private static List<string>? lines;

    public readonly struct Scope : IDisposable
    {
        public List<string> Lines { get; init; }
        public void Dispose()
        {
            lines = null;
            Raylib.SetTraceLogCallback(null);
        }
    }

    public static Scope Capture()
    {
        var scope = new Scope { Lines = new List<string>() };
        lines = scope.Lines;
        Raylib.SetTraceLogCallback(&OnLog);
        return scope;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[2048];
            int n = vsnprintf(buffer, 2048, format, args);
            var text = n < 0 ? new string(format) : Encoding.UTF8.GetString(buffer, Math.Min(n, 2047));
            // kept for the error message only: printing it too would say the same thing twice
            lines?.Add(text);
        }
        catch
        {
            // nothing may escape into native code
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ShaderManifest))]
internal sealed partial class ShaderManifestJson : JsonSerializerContext;
