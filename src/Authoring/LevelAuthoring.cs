/*
 * Turns a level source into a saved template with its chunk meshes. The level is assembled in a
 * scratch scene: the track comes first, since obstacles, items, holes and the starter are stood on
 * its segments, then the checks run, and only then is anything saved. Saves are batched until
 * Commit, so a throw before it leaves the earlier build in place. The random generator is seeded
 * once at the start, so reordering steps that draw from it changes the level.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Levels.Level;
using Levels.Level.Data;
using Levels.Level.Generator;
using Visuals.ColorPalletes;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Authoring;

/// <summary>Builds a level template from its source: track chunks with their surface, obstacles, items, palette and info.</summary>
public sealed class LevelAuthoring(ContentLibrary content)
{
    public const string MeshFolder = "Meshes/Levels";

    public static string TemplatePath(int n) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", LevelsFactory.Path, n);
    public static string ChunkMeshPath(int n, int chunk) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/Chunk-{2}", MeshFolder, n, chunk);

    /// <summary>
    /// Obstacles counts generated and hand-placed ones together, as both are children of the
    /// generator; holes are not in it.
    /// </summary>
    public sealed record Result(int Chunks, int Obstacles, int Items, float Length);

    public Result Build(LevelSource src)
    {
        // the template, its meshes and its palette reach the disk together or not at all
        using var writes = content.BeginWrites();
        // Obstacle choice and spacing draw from the global generator: seeding it makes a rebuild byte-identical.
        GlobalRandom.Seed(src.Seed ?? src.Number);
        var scene = new Scene("Authoring");
        var templates = scene.CreateObject("Templates");
        templates.Active = false;

        var root = scene.CreateObject(src.Number.ToString(CultureInfo.InvariantCulture));
        var level = root.Attach<LevelObject>();
        var builder = root.Attach<LevelBuilder>();
        var generator = scene.CreateObject("Obstacles", root.Transform).Attach<ObstaclesGenerator>();
        var items = scene.CreateObject("Items", root.Transform);

        // Without an obstacles section the generator stays unconfigured and Build gets false, but
        // its object still serves as parent for the hand-placed ones.
        if (src.Obstacles is { } o)
            generator.Configure(o.Templates.Select(p => Instantiate(src, p, templates).Transform).ToArray(), o.MinEachSegment, o.MaxEachSegment);

        var b = src.Builder;
        builder.Configure(Load<Material>(src, src.Material, "material"), generator, b.Height, b.FinishWidth, b.SectorLength, b.LevelLength, b.FinishLength,
            src.Separations.Select(s => new LevelSeparationData(s.Value, s.Offset)).ToArray(),
            b.WidthRandom.ToRandomValue(), b.MinWidth, b.MaxWidth, b.TurnRandom.ToRandomValue(), b.RotationRandom.ToRandomValue());
        builder.Build(src.Obstacles != null);

        var track = new TrackFrame(builder);
        var placedObstacles = new List<Placement>();
        // Runs before PlaceByHand, which adds children to the same parent; afterwards those would
        // be listed twice. The segment is worked out from the position, and the x of 0 only feeds
        // messages, since the checks measure the object itself.
        for (int i = 0; i < generator.Transform.ChildCount; i++)
        {
            var g = generator.Transform.ChildAt(i).Owner;
            placedObstacles.Add(new Placement(g, "generated obstacle", track.Nearest(g.Transform.Position), 0f));
        }
        PlaceByHand(src, builder, generator.Owner, templates, placedObstacles);
        var placedItems = PlaceItems(src, builder, items, templates);
        // The constructor rejects holes that leave the track, which Place and LevelChecks rely on
        // when they index segments: a hole at segment 5 of length 2 covers 4 and 5 and reads
        // segment 3 as its start.
        var holes = new HolePlacement(src, builder);
        foreach (var chunk in builder.MeshFilters) TrackSurface.AddTo(chunk, holes.Cuts);
        holes.Place(scene.CreateObject("Holes", root.Transform), p => Instantiate(src, p, templates));
        StarterPlacement.Place(src, builder, scene.CreateObject("Starter", root.Transform));
        // Throws at the first failure, so it stands ahead of every save below.
        new LevelChecks(src, builder, placedObstacles, placedItems).Run();
        int itemCount = placedItems.Count;

        level.SetInfo(new LevelInfo { Length = builder.Length, FinishPosition = builder.FinishPosition });
        if (src.Palette is { } palette) Editor.Set(level, "colorsPallet", LoadPalette(src, palette));

        SaveChunkMeshes(src.Number, builder);
        int obstacles = generator.Transform.ChildCount;
        // The templates live outside the level; the source keeps the list.
        generator.Obstacles = [];
        content.SaveTemplate(root, TemplatePath(src.Number));
        writes.Commit();
        // Deletes act on the disk at once, outside the batch, so they wait for Commit; any earlier
        // and a failed build could leave the old template without its meshes.
        RemoveStaleChunks(src.Number, builder.Meshes.Count);
        return new Result(builder.MeshFilters.Length, obstacles, itemCount, builder.Length);
    }

    private void PlaceByHand(LevelSource src, LevelBuilder builder, SceneObject parent, SceneObject templates, List<Placement> placed)
    {
        var factory = new ObstaclesFactory();
        var segments = builder.Segments;
        for (int i = 0; i < src.Placed.Length; i++)
        {
            var pl = src.Placed[i];
            // With no To, the entry ends at From, so that is the segment tested.
            if ((pl.To ?? pl.From) >= segments.Count)
                throw new AuthoringException($"{src.File}: placed[{i}] reaches segment {pl.To ?? pl.From}, but the track has {segments.Count} regular segments (0 to {segments.Count - 1})");
            var template = Instantiate(src, pl.Template, templates);
            foreach (var (s, x) in pl.Each())
            {
                var p = segments[s];
                var rot = Rotations.LookRotation(p.Forward, p.Up);
                var clone = factory.Create(template.Transform);
                clone.SetParent(parent.Transform, keepWorldPose: true);
                // The offset is turned into the segment's frame, so x runs across the track
                // through bends and tilts. Position and rotation are set after SetParent, so
                // reparenting cannot alter them.
                clone.Position = p.Position + Vector3.Transform(new Vector3(x, 0f, 0f), rot);
                clone.Rotation = rot;
                placed.Add(new Placement(clone.Owner, $"placed[{i}]", s, x));
            }
        }
    }

    private List<Placement> PlaceItems(LevelSource src, LevelBuilder builder, SceneObject parent, SceneObject templates)
    {
        var factory = new ObstaclesFactory();
        var segments = builder.Segments;
        var placed = new List<Placement>();
        for (int i = 0; i < src.Items.Length; i++)
        {
            var it = src.Items[i];
            if (it.To >= segments.Count)
                throw new AuthoringException($"{src.File}: items[{i}].to is {it.To}, but the track has {segments.Count} regular segments (0 to {segments.Count - 1})");
            var template = Instantiate(src, it.Template, templates);
            // To is included when the step lands on it: from 3 to 10 every 3 gives 3, 6 and 9.
            // Every must be at least 1 by now, since a step of 0 would never pass To.
            for (int s = it.From; s <= it.To; s += it.Every)
            {
                var p = segments[s];
                var rot = Rotations.LookRotation(p.Forward, p.Up);
                var clone = factory.Create(template.Transform);
                clone.SetParent(parent.Transform, keepWorldPose: true);
                float x = it.XAt(s);
                // Y lifts the item along the segment's own up direction, not the world's.
                clone.Position = p.Position + Vector3.Transform(new Vector3(x, it.Y, 0f), rot);
                clone.Rotation = rot;
                placed.Add(new Placement(clone.Owner, $"items[{i}]", s, x));
            }
        }
        return placed;
    }

    private SceneObject Instantiate(LevelSource src, string path, SceneObject parent) =>
        Templates.Build(parent.Scene, Load<TemplateAsset>(src, path, "template"), parent.Transform, content);

    private T Load<T>(LevelSource src, string path, string what) where T : class, IContentAsset
    {
        try
        {
            // Tested before loading so that the message can name the source file and the content
            // root; errors from the load itself are rethrown below with the same file name.
            if (!content.Exists<T>(path)) throw new AuthoringException($"{src.File}: {what} \"{path}\" does not exist under {content.Root}");
            return content.Load<T>(path);
        }
        catch (ContentException e) { throw new AuthoringException($"{src.File}: {what} \"{path}\": {e.Message}"); }
    }

    private ColorsPallet LoadPalette(LevelSource src, JsonElement palette)
    {
        // A string is the path of a stored palette, used as it is. Anything else is parsed as an
        // inline palette and saved under the level's number, so a rebuild overwrites it; this
        // happens before the template that refers to it is saved.
        if (palette.ValueKind == JsonValueKind.String) return Load<ColorsPallet>(src, palette.GetString()!, "palette");
        ColorsPallet p;
        try { p = content.SettingsFromJson<ColorsPallet>(palette.GetRawText()); }
        catch (ContentException e) { throw new AuthoringException($"{src.File}: palette: {e.Message}"); }
        content.SaveSettings(p, string.Format(CultureInfo.InvariantCulture, "Settings/Palettes/Level-{0}", src.Number));
        return p;
    }

    private void SaveChunkMeshes(int n, LevelBuilder builder)
    {
        var meshes = builder.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            meshes[i].Name = string.Format(CultureInfo.InvariantCulture, "Level {0} Chunk-{1}", n, i);
            content.SaveAsset(meshes[i], ChunkMeshPath(n, i));
        }
    }

    // A rebuild with fewer cuts must not leave meshes of chunks that no longer exist (once the new template is in place).
    private void RemoveStaleChunks(int n, int count)
    {
        var folder = Path.Combine(content.Root, MeshFolder, n.ToString(CultureInfo.InvariantCulture));
        foreach (var f in Directory.EnumerateFiles(folder, "Chunk-*" + MeshFile.Extension))
        {
            var name = Path.GetFileName(f)[..^MeshFile.Extension.Length];
            // NumberStyles.None takes bare digits, so a file such as Chunk-2b is left alone. With
            // 4 chunks, numbers 0 to 3 stay and 4 upwards are deleted.
            if (int.TryParse(name["Chunk-".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index >= count)
                File.Delete(f);
        }
    }
}

/// <summary>What the editor does when a field is typed in: writes the stored field directly.</summary>
public static class Editor
{
    /// <summary>
    /// Searches from the object's class up through its bases, because GetField does not return a
    /// base class's private fields; DeclaredOnly confines each step to one class, and the nearest
    /// match wins. No match throws, so a renamed field stops the build rather than leaving the
    /// value unset.
    /// </summary>
    public static void Set(object target, string field, object? value)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly);
            if (f != null) { f.SetValue(target, value); return; }
        }
        throw new InvalidOperationException($"{target.GetType().Name} has no field \"{field}\"");
    }
}
