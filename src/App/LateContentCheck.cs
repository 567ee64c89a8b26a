using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.App;

/// <summary>
/// Loads, at start, every settings asset, template, mesh, material and sound of the content folder,
/// and builds each template once in a scene of its own, so what a file means is checked before the
/// first line of the run: a file the game reads only late (the next level, the figure at the results,
/// the scales' settings, a sound) would otherwise fail after the attribution notice. It loads into the
/// game's own library, so nothing is read twice: what it loads is what the game would load, untouched
/// until the game first asks for it.
/// </summary>
internal static class LateContentCheck
{
    public static void Run(ContentLibrary probe)
    {
        string root = probe.Root;
        AudioContent.Register(probe);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        // in parallel (a third of a second on one core), but the fault reported is always that of the first file in order
        var faults = new ContentException?[files.Length];
        Parallel.For(0, files.Length, () => new Scene("content check"), (i, _, scene) =>
        {
            try { Check(probe, scene, root, files[i]); }
            catch (ContentException e) { faults[i] = e; }
            return scene;
        }, _ => { });
        if (Array.Find(faults, f => f is not null) is { } first) throw first;
    }

    private static void Check(ContentLibrary probe, Scene scene, string root, string file)
    {
        string path = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        if (Strip(path, MeshFile.Extension) is { } mesh) probe.Load<Mesh>(mesh);
        else if (Strip(path, RenderingContent.MaterialExtension) is { } material) probe.Load<Material>(material);
        else if (Strip(path, AudioContent.Extension) is { } sound) probe.Load<SoundClip>(sound);
        else if (Strip(path, ".json") is { } json && !json.StartsWith("Shaders/", StringComparison.Ordinal))
        {
            // the shader table has a reader of its own, in the window; one read and parse gives the kind and the asset
            switch (probe.LoadJsonOfAnyKind(json))
            {
                case "settings": break;
                case "template": scene.DestroyNow(Templates.Build(scene, probe.Load<TemplateAsset>(json), null, probe)); break;
                case "scene": break; // scenes load at start anyway
                case var other:
                    throw new ContentException($"{json}: {(other is null ? "no \"kind\"" : $"kind \"{other}\"")}: content JSON is a settings, template, scene, mesh or material file");
            }
        }
    }

    private static string? Strip(string path, string extension) =>
        path.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? path[..^extension.Length] : null;
}
