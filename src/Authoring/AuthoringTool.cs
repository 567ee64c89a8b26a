/*
 * Turns the authoring command line into built content. `Run` reads the verb and every option
 * first, fills in folders the caller left out, then runs the steps the verb selects against one
 * shared `ContentLibrary`. Level building and preview drawing both take their list of levels from
 * `SourceFiles`, so they agree on which levels exist and in what order. Bad input is raised as
 * `AuthoringException` wherever it is found, and `Run` turns it into a message and an exit code.
 */
using System.Globalization;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;

namespace Wobblepath.Authoring;

/// <summary>The authoring command line: builds level templates and the jelly rig, draws level previews.</summary>
public static class AuthoringTool
{
    public const string Usage = """
        usage: wobblepath-author <levels|jelly|figures|sounds|preview|all> [options]
          levels     build every level source into Prefabs/Levels/{n} and its chunk meshes
          jelly      bake the jelly's bone rig and weighted mesh
          figures    build the collection figures' meshes
          sounds     synthesise the sound effects and the music loop
          preview    draw a top-down PNG of every built level
          all        levels, jelly, figures, sounds, then preview
        options:
          --content DIR    content folder (default: content/Resources of the checkout)
          --sources DIR    level sources (default: LevelSources beside the content folder)
          --jelly FILE     jelly source (default: JellySource.json beside the content folder)
          --previews DIR   where previews go (default: Previews beside the content folder)
          --level N        only this level (repeatable)
        """;

    /// <summary>
    /// Returns 0 on success or requested help, 2 when the command line is wrong and 3 when the work
    /// itself fails. A failure stops at the first error with no rollback here, so steps that
    /// already ran stay done.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help that was asked for is a result and goes to `output`; a call with no arguments is a
        // mistake, so the same text goes to `error` with code 2.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var verb = args[0];
        if (verb is not ("levels" or "jelly" or "figures" or "sounds" or "preview" or "all"))
        {
            error.WriteLine($"unknown command \"{verb}\"");
            error.WriteLine(Usage);
            return 2;
        }
        string? contentDir = null, sourcesDir = null, jellyFile = null, previewsDir = null;
        // Empty means every level. Being a set, it makes a repeated `--level 3` count once.
        var only = new SortedSet<int>();
        for (int i = 1; i < args.Length; i++)
        {
            // Takes the value after the current option and moves the loop's own `i` onto it, so
            // the loop's increment then steps past both. With `levels --level 3`, `i` goes from 1
            // to 2 and the loop ends at 3. On a missing value `i` has not moved, so the message
            // still names the option.
            string Next()
            {
                if (i + 1 >= args.Length) throw new AuthoringException($"{args[i]} needs a value");
                return args[++i];
            }
            try
            {
                switch (args[i])
                {
                    case "--content": contentDir = Next(); break;
                    case "--sources": sourcesDir = Next(); break;
                    case "--jelly": jellyFile = Next(); break;
                    case "--previews": previewsDir = Next(); break;
                    case "--level":
                        var v = Next();
                        // `NumberStyles.None` accepts digits alone: `-3`, `+3` and a padded number
                        // are refused, as is one too large for an int.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) throw new AuthoringException($"--level takes a level number, not \"{v}\"");
                        only.Add(n);
                        break;
                    default: throw new AuthoringException($"unknown option \"{args[i]}\"");
                }
            }
            catch (AuthoringException e)
            {
                error.WriteLine("error: " + e.Message);
                error.WriteLine(Usage);
                return 2;
            }
        }

        try
        {
            // Made absolute so that the parent folder, which the defaults below hang from, can be
            // worked out from a relative `--content` too.
            var root = Path.GetFullPath(Dependencies.Core.Content.GameContentFolder.Locate(contentDir));
            if (!Directory.Exists(root)) throw new AuthoringException($"content folder {root} does not exist");
            var parent = Path.GetDirectoryName(root)!;
            sourcesDir ??= Path.Combine(parent, "LevelSources");
            jellyFile ??= Path.Combine(parent, "JellySource.json");
            previewsDir ??= Path.Combine(parent, "Previews");

            var content = new ContentLibrary(root);
            RenderingContent.Register(content);
            using var host = new EngineHost(content, new VirtualTimeSource());

            // The order matters for `all`: previews come last, so they are drawn from the levels
            // built in this run.
            if (verb is "levels" or "all") BuildLevels(content, sourcesDir, only, output);
            if (verb is "jelly" or "all") BuildJelly(content, jellyFile, output);
            if (verb is "figures" or "all")
                foreach (var path in FigureAuthoring.Write(content)) output.WriteLine($"figure -> {path}");
            if (verb is "sounds" or "all")
                foreach (var path in SoundAuthoring.Write(content)) output.WriteLine($"sound -> {path}");
            if (verb is "preview" or "all") DrawPreviews(content, sourcesDir, previewsDir, only, output);
            return 0;
        }
        catch (Exception e) when (e is AuthoringException or ContentException or IOException)
        {
            // Only the expected kinds of failure become a one-line message; any other exception
            // leaves `Run` with its stack.
            error.WriteLine("error: " + e.Message);
            return 3;
        }
    }

    /// <summary>
    /// Lists the level sources in numeric order, so 2.json comes before 10.json. An empty `only`
    /// selects all of them.
    /// </summary>
    public static List<string> SourceFiles(string sourcesDir, IReadOnlySet<int> only)
    {
        if (!Directory.Exists(sourcesDir)) throw new AuthoringException($"level sources folder {sourcesDir} does not exist");
        // A name that is not a plain number gets -1, which no digits-only name can parse to.
        var files = Directory.EnumerateFiles(sourcesDir, "*.json")
            .Select(f => (file: f, n: int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1))
            .ToList();
        // With no bad name this yields the default tuple, whose `file` is null, hence the test on
        // `file` and not on `n`. One misnamed file stops the run even if `only` would have skipped
        // it.
        var bad = files.FirstOrDefault(f => f.n < 0);
        if (bad.file != null) throw new AuthoringException($"{bad.file}: a level source is named by its level number, like 12.json");
        var picked = files.Where(f => only.Count == 0 || only.Contains(f.n)).OrderBy(f => f.n).Select(f => f.file).ToList();
        foreach (var n in only)
            if (!files.Any(f => f.n == n)) throw new AuthoringException($"there is no source for level {n} in {sourcesDir}");
        // Reached only when `only` is empty, since a requested level without a source has already
        // thrown.
        if (picked.Count == 0) throw new AuthoringException($"no level sources in {sourcesDir}");
        return picked;
    }

    private static void BuildLevels(ContentLibrary content, string sourcesDir, IReadOnlySet<int> only, TextWriter output)
    {
        var authoring = new LevelAuthoring(content);
        foreach (var file in SourceFiles(sourcesDir, only))
        {
            var src = LevelSource.Load(file);
            var r = authoring.Build(src);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: {1} chunk(s), {2} obstacle(s), {3} item(s), length {4:0.00} -> {5}",
                src.Number, r.Chunks, r.Obstacles, r.Items, r.Length, LevelAuthoring.TemplatePath(src.Number)));
        }
    }

    private static void BuildJelly(ContentLibrary content, string jellyFile, TextWriter output)
    {
        // Checked here and not during option parsing, so a missing jelly source does not stop
        // verbs that never read it.
        if (!File.Exists(jellyFile)) throw new AuthoringException($"jelly source {jellyFile} does not exist");
        var src = JellySource.Load(jellyFile);
        var where = new JellyAuthoring(content).Build(src);
        output.WriteLine($"jelly: {src.Dencity} lattice step(s), {JellySource.BoneCount(src.Dencity)} bones -> {where}, {JellyAuthoring.MeshPath}");
    }

    private static void DrawPreviews(ContentLibrary content, string sourcesDir, string previewsDir, IReadOnlySet<int> only, TextWriter output)
    {
        var preview = new Preview(content);
        foreach (var file in SourceFiles(sourcesDir, only))
        {
            // Cannot fail on the name: `SourceFiles` has already rejected names that are not
            // numbers.
            int n = int.Parse(Path.GetFileNameWithoutExtension(file), CultureInfo.InvariantCulture);
            output.WriteLine($"preview {n}: {preview.Write(n, previewsDir)}");
        }
    }
}
