using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Content;

/// <summary>
/// Loads content by path relative to its root folder: "Settings/CameraSettings" is the file
/// "{root}/Settings/CameraSettings.json". Every asset file says its kind; settings also name their
/// type. An asset is loaded once and shared. Paths cannot leave the root.
/// </summary>
public sealed class ContentLibrary
{
    private readonly ConcurrentDictionary<string, IContentAsset> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, AssetKind> kinds = new();
    private readonly ConcurrentDictionary<(Type, string), IContentAsset> views = new();
    private readonly Dictionary<string, Action<JsonElement>> sceneSections = new(StringComparer.Ordinal);

    /// <summary>The largest content file read: the shipped files are under 1 MB, so this only stops a runaway.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>A kind of asset besides settings and templates (meshes, materials, textures…).</summary>
    public sealed record AssetKind(string Name, string Extension, Func<ContentLibrary, string, Stream, IContentAsset> Read, Action<ContentLibrary, IContentAsset, Stream>? Write);

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        Options = ContentJson.Create(this);
        RegisterSceneSection(Physics.PhysicsSettings.SectionName, json => Physics.PhysicsSettings.FromJson(json));
    }

    /// <summary>
    /// Registers the reader of a scene settings section, run when a scene is read so that a bad
    /// section is one message at load instead of a failure in every component that uses it. The
    /// reader throws <see cref="ContentException"/> (or a JSON or argument error) for bad values.
    /// </summary>
    public void RegisterSceneSection(string name, Action<JsonElement> check)
    {
        lock (sceneSections) sceneSections[name] = check;
    }

    public string Root { get; }

    /// <summary>Serializer settings that resolve asset references through this library.</summary>
    public JsonSerializerOptions Options { get; }

    /// <summary>Registers a loader for an asset type; <paramref name="extension"/> includes the dot.</summary>
    public void RegisterKind<T>(string name, string extension, Func<ContentLibrary, string, Stream, T> read, Action<ContentLibrary, T, Stream>? write = null) where T : IContentAsset
    {
        lock (kinds)
            kinds[typeof(T)] = new AssetKind(name, extension, (l, p, s) => read(l, p, s),
                write == null ? null : (l, a, s) => write(l, (T)a, s));
    }

    /// <summary>
    /// Finds the content folder: an explicit one, else the environment variable named
    /// <paramref name="variable"/> (the program's to choose), else "content/Resources" beside or above the program.
    /// </summary>
    public static string LocateRoot(string? explicitRoot = null, string? variable = null)
    {
        if (!string.IsNullOrEmpty(explicitRoot)) return explicitRoot;
        var env = variable is null ? null : Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new ContentException($"content folder not found: {(variable is null ? "" : $"set {variable} or ")}run from the project checkout");
    }

    public T Load<T>(string path) where T : class, IContentAsset => (T)Load(typeof(T), path);

    public bool Exists<T>(string path) where T : IContentAsset => File.Exists(FileOf(typeof(T), path));

    public IContentAsset Load(Type type, string path)
    {
        var key = Normalize(path);
        if (cache.TryGetValue(key, out var hit))
        {
            if (type.IsInstanceOfType(hit)) return hit;
            if (views.TryGetValue((type, key), out var view)) return view;
            bool otherKind;
            lock (kinds) otherKind = kinds.ContainsKey(type);
            if (!otherKind)
                throw new ContentException($"\"{key}\" is a {hit.GetType().Name}, not a {type.Name}");
        }
        var asset = Guard(FileOf(type, key), () => Read(type, key));
        asset.ContentPath = key;
        var stored = cache.GetOrAdd(key, asset);
        // one file read as a second kind (a picture as a texture and as a sprite) is kept beside the first
        return type.IsInstanceOfType(stored) ? stored : views.GetOrAdd((type, key), asset);
    }

    /// <summary>Loads the asset at the path whatever its type, so a later load is a cache hit. Failures are left for that load to report.</summary>
    public void Preload(string path)
    {
        try
        {
            var key = Normalize(path);
            if (cache.ContainsKey(key)) return;
            if (File.Exists(Path.Combine(Root, key + ".json")))
            {
                LoadJsonOfAnyKind(path);
                return;
            }
            AssetKind[] all;
            Type[] types;
            lock (kinds) { all = kinds.Values.ToArray(); types = kinds.Keys.ToArray(); }
            for (int i = 0; i < all.Length; i++)
                if (File.Exists(Path.Combine(Root, key + all[i].Extension))) { Load(types[i], key); return; }
        }
        catch (Exception e) when (e is ContentException or IOException || IsDataFault(e)) { }
    }

    /// <summary>
    /// Preloads the asset at the path and, when it is a template, every asset its tree refers to, the
    /// templates among them in turn: what building it will load, read ahead (on a worker, beside the
    /// game). Failures are left for the build to report.
    /// </summary>
    public void PreloadTree(string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var next = new Stack<string>();
        next.Push(path);
        while (next.TryPop(out var p))
        {
            string key;
            try { key = Normalize(p); }
            catch (ContentException) { continue; }
            if (!seen.Add(key)) continue;
            Preload(key);
            if (cache.TryGetValue(key, out var asset) && asset is TemplateAsset template)
                foreach (var referenced in ReferencedAssets([template.Root])) next.Push(referenced);
        }
    }

    /// <summary>
    /// Reads the JSON asset at the path once and, when it is a template or settings, builds and caches
    /// it from the document that told its kind (a later load is a cache hit). Returns the kind it names,
    /// or null when it names none; scenes and other kinds are left to their own loaders.
    /// </summary>
    public string? LoadJsonOfAnyKind(string path)
    {
        var key = Normalize(path);
        var file = Path.Combine(Root, key + ".json");
        return Guard(file, () =>
        {
            using var doc = ParseFile(file, key);
            var e = doc.RootElement;
            var kind = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
            if (cache.ContainsKey(key)) return kind;
            IContentAsset? asset = kind switch
            {
                "template" => TemplateFrom(e.Clone(), key),
                "settings" => SettingsFrom(e, typeof(SettingsAsset), key),
                _ => null,
            };
            if (asset != null) cache.GetOrAdd(key, asset);
            return kind;
        });
    }

    /// <summary>Forgets loaded assets, so the next load reads the files again.</summary>
    public void ClearCache()
    {
        cache.Clear();
        views.Clear();
    }

    public SceneDocument LoadScene(string name)
    {
        var key = Normalize("Scenes/" + name);
        var file = Path.Combine(Root, key + ".json");
        if (!File.Exists(file)) throw new ContentException($"scene \"{name}\" not found ({file})");
        return Guard(file, () =>
        {
            using var doc = ParseFile(file, key);
            // one copy of the whole tree: the stored fields then point into it instead of each being copied
            var e = doc.RootElement.Clone();
            Expect(e, "scene", key);
            var sd = new SceneDocument { Name = e.TryGetProperty("name", out var n) ? ContentValues.String(n, $"{key}: \"name\"") : name, ContentPath = key };
            if (e.TryGetProperty("settings", out var s))
                foreach (var p in ContentValues.Object(s, $"{key}: \"settings\""))
                {
                    CheckSceneSection(key, p.Name, p.Value);
                    sd.Settings[p.Name] = p.Value.Clone();
                }
            if (e.TryGetProperty("objects", out var objs))
                foreach (var o in ContentValues.Array(objs, $"{key}: \"objects\"")) sd.Objects.Add(DocumentJson.ReadObject(o, key));
            foreach (var p in e.EnumerateObject())
                if (p.Name is not ("kind" or "name" or "settings" or "objects"))
                    throw new ContentException($"{key}: a scene has no property \"{p.Name}\"");
            return sd;
        });
    }

    private void CheckSceneSection(string key, string section, JsonElement json)
    {
        Action<JsonElement>? check;
        lock (sceneSections) sceneSections.TryGetValue(section, out check);
        if (check == null) return;
        try { check(json); }
        catch (ContentException e) { throw new ContentException($"{key}: settings section \"{section}\": {e.Message}", e); }
        catch (Exception e) when (IsDataFault(e))
        {
            throw new ContentException($"{key}: settings section \"{section}\": {e.Message}", e);
        }
    }

    /// <summary>Errors that mean the data is wrong, not the program.</summary>
    internal static bool IsDataFault(Exception e) =>
        e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException or NotSupportedException or InvalidCastException;

    /// <summary>Reading a file: any data error that escaped a specific check still becomes one message naming the file.</summary>
    private static T Guard<T>(string file, Func<T> read)
    {
        try { return read(); }
        catch (Exception e) when (e is not ContentException && IsDataFault(e))
        {
            throw new ContentException($"{file}: {e.Message}", e);
        }
    }

    /// <summary>Every asset path referenced by a stored tree, for preloading.</summary>
    public static IEnumerable<string> ReferencedAssets(IEnumerable<ObjectNode> roots)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        void Scan(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String) set.Add(a.GetString()!);
                    foreach (var p in e.EnumerateObject()) Scan(p.Value);
                    break;
                case JsonValueKind.Array:
                    foreach (var i in e.EnumerateArray()) Scan(i);
                    break;
            }
        }
        void Walk(ObjectNode n)
        {
            foreach (var c in n.Components)
                foreach (var f in c.Fields.Values)
                    if (f is JsonFieldValue j) Scan(j.Json);
            foreach (var c in n.Children) Walk(c);
        }
        foreach (var r in roots) Walk(r);
        return set;
    }

    // ---- reading ----

    private IContentAsset Read(Type type, string key)
    {
        if (typeof(SettingsAsset).IsAssignableFrom(type)) return ReadSettings(type, key);
        if (type == typeof(TemplateAsset)) return ReadTemplate(key);
        var kind = KindOf(type) ?? throw new ContentException($"no loader for assets of type {type.Name} (\"{key}\")");
        var file = Path.Combine(Root, key + kind.Extension);
        if (!File.Exists(file)) throw new ContentException($"{kind.Name} \"{key}\" not found ({file})");
        // the kinds' readers keep nothing of the bytes they are given, so the bytes go in a lent buffer
        byte[] bytes = BorrowBuffer();
        try
        {
            int length = ReadChecked(file, ref bytes);
            int start = bytes.AsSpan(0, length).StartsWith("\uFEFF"u8) ? 3 : 0;
            using var s = new MemoryStream(bytes, start, length - start, writable: false, publiclyVisible: true);
            return kind.Read(this, key, s);
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException($"{file}: cannot read {kind.Name}: {e.Message}", e);
        }
        finally
        {
            GiveBack(bytes);
        }
    }

    private static byte[]? spareBuffer;

    /// <summary>
    /// A buffer to read whole files into, grown by the reads to the largest file so far: without it each read
    /// makes its own array, and content files are big enough to land on the large object heap, whose
    /// budget then sets off full collections during loading. A reader that loads another asset
    /// meanwhile (a sprite its texture) gets an empty one. Give it back with <see cref="GiveBack"/>.
    /// </summary>
    internal static byte[] BorrowBuffer() => Interlocked.Exchange(ref spareBuffer, null) ?? [];

    internal static void GiveBack(byte[] buffer)
    {
        var held = Volatile.Read(ref spareBuffer);
        if (held is null || held.Length < buffer.Length) Interlocked.CompareExchange(ref spareBuffer, buffer, held);
    }

    private SettingsAsset ReadSettings(Type type, string key)
    {
        var file = Path.Combine(Root, key + ".json");
        if (!File.Exists(file)) throw new ContentException($"settings asset \"{key}\" not found ({file})");
        using var doc = ParseFile(file, key);
        return SettingsFrom(doc.RootElement, type, key);
    }

    private SettingsAsset SettingsFrom(JsonElement e, Type type, string key)
    {
        Expect(e, "settings", key);
        if (!e.TryGetProperty("type", out var tn)) throw new ContentException($"{key}: settings have no \"type\"");
        var typeName = ContentValues.String(tn, $"{key}: \"type\"");
        Type stored;
        try { stored = TypeRegistry.Resolve(typeName, typeof(SettingsAsset)); }
        catch (ContentException ce) { throw new ContentException($"{key}: {ce.Message}"); }
        if (!type.IsAssignableFrom(stored)) throw new ContentException($"{key} holds {typeName}, not a {type.Name}");
        var asset = (SettingsAsset)Activator.CreateInstance(stored)!;
        asset.ContentPath = key;
        if (e.TryGetProperty("data", out var data)) PopulateSettings(asset, data, key);
        Loaded(asset, key);
        return asset;
    }

    internal void PopulateSettings(SettingsAsset asset, JsonElement data, string source)
    {
        var fields = FieldCodec.SettingsFields(asset.GetType());
        foreach (var p in ContentValues.Object(data, $"{source}: \"data\""))
        {
            var f = FieldCodec.Named(fields, p.Name)
                ?? throw new ContentException($"{source}: {asset.GetType().Name} has no field \"{p.Name}\"");
            f.SetValue(asset, FieldCodec.ReadJson(p.Value, f.FieldType, Options, new FieldPlace(source, p.Name)));
        }
    }

    private static void Loaded(SettingsAsset asset, string source)
    {
        try { asset.OnLoaded(); }
        catch (Exception e) when (e is not ContentException && IsDataFault(e))
        {
            throw new ContentException($"{source}: {e.Message}", e);
        }
        if (asset is IContentChecked checkedAsset) checkedAsset.CheckContent(new ContentCheck(source, asset.GetType().Name));
    }

    private TemplateAsset ReadTemplate(string key)
    {
        var file = Path.Combine(Root, key + ".json");
        if (!File.Exists(file)) throw new ContentException($"template \"{key}\" not found ({file})");
        using var doc = ParseFile(file, key);
        return TemplateFrom(doc.RootElement.Clone(), key);
    }

    private static TemplateAsset TemplateFrom(JsonElement e, string key)
    {
        Expect(e, "template", key);
        if (!e.TryGetProperty("root", out var root)) throw new ContentException($"{key}: a template has a \"root\" object");
        return new TemplateAsset(DocumentJson.ReadObject(root, key)) { ContentPath = key };
    }

    /// <summary>
    /// The bytes of a content file, read only when it is a regular file under <see cref="MaxFileBytes"/>:
    /// a named pipe would block the loader for good, a link to a device feed it for ever.
    /// </summary>
    public static byte[] ReadChecked(string file)
    {
        try
        {
            return Storage.RegularFile.ReadAll(file, MaxFileBytes);
        }
        catch (Storage.UnreadableFileException e)
        {
            throw new ContentException($"{file}: {e.Problem}", e);
        }
    }

    /// <summary><see cref="ReadChecked(string)"/> into a buffer reused from file to file; gives the number of bytes read.</summary>
    public static int ReadChecked(string file, ref byte[] buffer)
    {
        try
        {
            return Storage.RegularFile.ReadInto(file, MaxFileBytes, ref buffer);
        }
        catch (Storage.UnreadableFileException e)
        {
            throw new ContentException($"{file}: {e.Problem}", e);
        }
    }

    // Editors on some systems start UTF-8 text with a byte-order mark; it is no part of the JSON.
    private static int WithoutByteOrderMark(byte[] bytes) => bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;

    private static JsonDocument ParseFile(string file, string key)
    {
        try
        {
            byte[] bytes = ReadChecked(file);
            return JsonDocument.Parse(bytes.AsMemory(WithoutByteOrderMark(bytes)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON: {e.Message}", e);
        }
    }

    private static void Expect(JsonElement e, string kind, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String || k.GetString() != kind)
            throw new ContentException($"{key}: expected a file of kind \"{kind}\"");
    }

    private AssetKind? KindOf(Type type)
    {
        lock (kinds)
        {
            for (var t = type; t != null; t = t.BaseType)
                if (kinds.TryGetValue(t, out var k)) return k;
        }
        return null;
    }

    private string FileOf(Type type, string path)
    {
        var key = Normalize(path);
        var ext = typeof(SettingsAsset).IsAssignableFrom(type) || type == typeof(TemplateAsset) ? ".json" : KindOf(type)?.Extension ?? ".json";
        return Path.Combine(Root, key + ext);
    }

    /// <summary>Checks a content path: relative, forward slashes, no "." or ".." parts.</summary>
    public static string Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ContentException("empty content path");
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':')) throw new ContentException($"content path \"{path}\" must be relative");
        foreach (var part in p.Split('/'))
            if (part is "" or "." or "..") throw new ContentException($"content path \"{path}\" has an invalid part");
        return p;
    }

    // ---- writing (authoring) ----

    public void SaveSettings(SettingsAsset asset, string path)
    {
        var key = Normalize(path);
        asset.ContentPath = key;
        WriteJsonFile(key + ".json", w =>
        {
            w.WriteStartObject();
            w.WriteString("kind", "settings");
            w.WriteString("type", TypeRegistry.NameOf(asset.GetType()));
            w.WriteStartObject("data");
            foreach (var f in FieldCodec.SettingsFields(asset.GetType()))
            {
                w.WritePropertyName(f.Name);
                JsonSerializer.Serialize(w, f.GetValue(asset), Options.TypeInfo(f.FieldType));
            }
            w.WriteEndObject();
            w.WriteEndObject();
        });
        cache[key] = asset;
    }

    public TemplateAsset SaveTemplate(SceneObject root, string path)
    {
        var key = Normalize(path);
        var node = new TreeSnapshot(forSaving: true, Options).Capture(root);
        var ids = DocumentJson.ReferencedIds([node]);
        WriteJsonFile(key + ".json", w =>
        {
            w.WriteStartObject();
            w.WriteString("kind", "template");
            w.WritePropertyName("root");
            DocumentJson.WriteObject(w, node, ids);
            w.WriteEndObject();
        });
        var t = new TemplateAsset(node) { ContentPath = key };
        cache[key] = t;
        return t;
    }

    public void SaveScene(Scene scene, string name)
    {
        var key = Normalize("Scenes/" + name);
        var roots = new TreeSnapshot(forSaving: true, Options).CaptureAll(scene.Roots.Select(r => r.Owner).Where(o => !o.IsDestroyed).ToList());
        var ids = DocumentJson.ReferencedIds(roots);
        WriteJsonFile(key + ".json", w =>
        {
            w.WriteStartObject();
            w.WriteString("kind", "scene");
            w.WriteString("name", name);
            if (scene.Settings.Count > 0)
            {
                w.WriteStartObject("settings");
                foreach (var (k, v) in scene.Settings.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.WritePropertyName(k); v.WriteTo(w); }
                w.WriteEndObject();
            }
            w.WriteStartArray("objects");
            foreach (var r in roots) DocumentJson.WriteObject(w, r, ids);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    public void SaveAsset<T>(T asset, string path) where T : class, IContentAsset
    {
        var key = Normalize(path);
        var kind = KindOf(asset.GetType()) ?? throw new ContentException($"no writer for assets of type {asset.GetType().Name}");
        if (kind.Write == null) throw new ContentException($"assets of kind {kind.Name} cannot be written");
        asset.ContentPath = key;
        WriteFile(key + kind.Extension, s => kind.Write(this, asset, s));
        cache[key] = asset;
    }

    private void WriteJsonFile(string relative, Action<Utf8JsonWriter> write) =>
        WriteFile(relative, s =>
        {
            using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true, Encoder = Options.Encoder });
            write(w);
            w.Flush();
            s.WriteByte((byte)'\n');
        });

    private WriteSet? openSet;

    /// <summary>
    /// Files that belong together (a level's template and its meshes) written all or nothing: until
    /// <see cref="Commit"/> every save of the library goes to a temporary file beside its target; a set
    /// disposed without a commit removes them and leaves every old file as it was.
    /// </summary>
    public sealed class WriteSet : IDisposable
    {
        private readonly ContentLibrary library;
        private readonly List<(string Temp, string Target)> files = new();

        internal WriteSet(ContentLibrary library) => this.library = library;

        internal void Add(string temp, string target) => files.Add((temp, target));

        /// <summary>Renames every staged file over its target.</summary>
        public void Commit()
        {
            library.openSet = null;
            foreach (var (temp, target) in files) File.Move(temp, target, overwrite: true);
            files.Clear();
        }

        public void Dispose()
        {
            if (library.openSet == this) library.openSet = null;
            foreach (var (temp, _) in files) DeleteQuietly(temp);
            files.Clear();
        }
    }

    /// <summary>Starts a set of writes that reach their files together (one set at a time).</summary>
    public WriteSet BeginWrites()
    {
        if (openSet != null) throw new InvalidOperationException("a set of writes is already open");
        return openSet = new WriteSet(this);
    }

    /// <summary>Writes next to the target and renames over it, so a failed run leaves the old file intact.</summary>
    private void WriteFile(string relative, Action<Stream> write)
    {
        var file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // a name of its own, removed again if the write fails half-way
        var tmp = $"{file}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var s = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                write(s);
                s.Flush(true);
            }
            if (openSet is { } set) set.Add(tmp, file);
            else File.Move(tmp, file, overwrite: true);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
    }

    private static void DeleteQuietly(string file)
    {
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Reads settings from a JSON text (tests, tools).</summary>
    public T SettingsFromJson<T>(string json) where T : SettingsAsset, new()
    {
        var asset = new T();
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetBytes(json));
        PopulateSettings(asset, doc.RootElement, typeof(T).Name);
        Loaded(asset, typeof(T).Name);
        return asset;
    }
}
