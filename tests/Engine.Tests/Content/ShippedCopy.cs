/*
 * Copies the shipped content files into a uniquely named temporary folder, so a test can damage
 * them and see how the engine starts on the result. A test reads or edits files by their path
 * relative to Root, often through Edit and the static finders that pick a node out of a parsed
 * document. Start then loads a scene from the copy; it builds a new ContentLibrary per call, so
 * edits have to be on disk before it runs. Dispose deletes the copy and the store's folder.
 */
using System.Text.Json.Nodes;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Engine.Tests.Content;

/// <summary>
/// A throwaway copy of the shipped content that a test damages, then starts headless the way the
/// program does: scene tree, injection, physics bodies and a few frames.
/// </summary>
public sealed class ShippedCopy : IDisposable
{
    private static readonly string Shipped = ContentLibrary.LocateRoot();
    private readonly string data;

    public ShippedCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "wobble-content-" + Guid.NewGuid().ToString("N"));
        // Sits beside the copy and not inside it, so the store's folder never mixes with the
        // content files.
        data = Root + "-data";
        foreach (var f in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(Shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        Dependencies.Core.Content.GameContentTypes.Register();
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Read(string relative) => File.ReadAllText(PathOf(relative));

    public void Write(string relative, string text) => File.WriteAllText(PathOf(relative), text);

    /// <summary>
    /// Needs overwrite because the damaged file is still there; this lets one copy serve several
    /// damage cases in turn.
    /// </summary>
    public void Restore(string relative) => File.Copy(Path.Combine(Shipped, relative), PathOf(relative), overwrite: true);

    public JsonNode Json(string relative) => JsonNode.Parse(Read(relative))!;

    public void Edit(string relative, Action<JsonNode> edit)
    {
        var doc = Json(relative);
        edit(doc);
        Write(relative, doc.ToJsonString());
    }

    /// <summary>What starting a scene ended in: nothing thrown (null) or the exception, with every line reported.</summary>
    public (Exception? Error, List<string> Reported) Start(string scene = "Game", int frames = 3)
    {
        var reported = new List<string>();
        // The sink is static, so the one in place is kept and put back in the finally block;
        // otherwise later tests would report into this list.
        var sink = ErrorReporter.Sink;
        ErrorReporter.Sink = reported.Add;
        ErrorReporter.FailFast = true;
        var content = new ContentLibrary(Root);
        RenderingContent.Register(content);
        try
        {
            using var host = new EngineHost(content, new VirtualTimeSource(1.0 / 60.0));
            host.SetService(new KeyValueStore(data));
            // An exception from loading or from a frame becomes a result the test can assert on,
            // and null means the start went through.
            var error = Record.Exception(() =>
            {
                host.Scenes.Load(scene);
                host.RunFrames(frames);
            });
            return (error, reported);
        }
        finally
        {
            ErrorReporter.Sink = sink;
            ErrorReporter.FailFast = false;
        }
    }

    public void Dispose()
    {
        // Each folder has its own try, so trouble with the first does not skip the second. A data
        // folder that was never created raises DirectoryNotFoundException, which is an IOException
        // and is ignored.
        foreach (var d in new[] { Root, data })
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- finding things in documents ----

    /// <summary>The first component whose type name ends with <paramref name="type"/>, anywhere in the document.</summary>
    public static JsonObject Component(JsonNode doc, string type) =>
        All(doc).OfType<JsonObject>().First(o => !o.ContainsKey("kind") && o["type"] is JsonValue v && v.TryGetValue<string>(out var t) && t.EndsWith(type, StringComparison.Ordinal));

    public static JsonObject Fields(JsonNode doc, string type) => (JsonObject)Component(doc, type)["fields"]!;

    public static JsonObject Object(JsonNode doc, string name) =>
        All(doc).OfType<JsonObject>().First(o => !o.ContainsKey("kind") && o["name"] is JsonValue v && v.TryGetValue<string>(out var n) && n == name);

    /// <summary>
    /// Walks depth first with parents before children, so First in the finders picks the earliest
    /// match in document order. The ToList snapshots let a caller add or remove nodes during the
    /// walk without breaking the enumeration.
    /// </summary>
    public static IEnumerable<JsonNode> All(JsonNode? n)
    {
        if (n is null) yield break;
        yield return n;
        if (n is JsonObject o)
            foreach (var p in o.ToList()) foreach (var c in All(p.Value)) yield return c;
        else if (n is JsonArray a)
            foreach (var i in a.ToList()) foreach (var c in All(i)) yield return c;
    }
}
