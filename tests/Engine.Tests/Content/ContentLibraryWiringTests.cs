/*
 * Checks through a TestHost how references in a template are validated when the scene's container
 * instantiates it, when loaded content is read from disk again, and what a save leaves on disk.
 * RefLists supplies the reference fields, and Pair wraps a row's field JSON in a template whose
 * child carries the Holder they point to.
 */
using Engine.Tests.Scenes;
using Wobblepath.Engine.Content;

namespace Engine.Tests.Content;

/// <summary>
/// Covers the places where null may or may not stand: a single reference, the entries of arrays and
/// lists, and a whole list. The nullable annotations decide what is refused.
/// </summary>
public class RefLists : Wobblepath.Engine.Scenes.Component
{
    /// <summary>
    /// The null! only quiets the compiler. The declared type is still non-nullable, so a missing
    /// reference is refused.
    /// </summary>
    [Authored] public Holder one = null!;
    [Authored] public Holder[] group = [];
    [Authored] public Holder?[] spare = [];
    [Authored] public List<Holder> members = new();
    [Authored] public List<Holder?> optional = new();
    [Authored] public List<Holder>? maybe;
}

public class ContentLibraryWiringTests
{
    public ContentLibraryWiringTests() => ReflectionCaches.Forget();

    /// <summary>
    /// SPEED is a placeholder that the tests replace with a number, which avoids escaping the JSON
    /// braces.
    /// </summary>
    private const string Tuning = """{"kind":"settings","type":"Engine.Tests.Scenes.TuningAsset","data":{"Speed":SPEED}}""";

    /// <summary>
    /// Adds a valid "one" unless the row sets it, so a row about "group" fails only for its own
    /// entry. A comma follows the addition, so fields must not be empty. Ref 4 is the Holder on
    /// child b.
    /// </summary>
    private static string Pair(string fields) => """
        {"kind":"template","root":{"name":"lists","components":[
            {"type":"Engine.Tests.Content.RefLists","id":2,"fields":{FIELDS}}],
          "children":[{"name":"b","components":[{"type":"Engine.Tests.Scenes.Holder","id":4,"fields":{}}]}]}}
        """.Replace("FIELDS", fields.Contains("\"one\"") ? fields : "\"one\":{\"ref\":4}," + fields);

    // an empty entry of a list the code declares non-nullable, in an array or a list, is refused
    // naming the entry; entries declared nullable, and a nullable list left out, are optional
    [Theory]
    [InlineData("\"one\":null", "\"one\"")]
    [InlineData("\"group\":[{\"ref\":4},null]", "\"group[1]\"")]
    [InlineData("\"members\":[null]", "\"members[0]\"")]
    [InlineData("\"members\":[{\"ref\":4}],\"optional\":[null,{\"ref\":4}]", null)]
    [InlineData("\"maybe\":null,\"spare\":[null]", null)]
    public void EmptyEntriesOfRequiredReferenceListsAreRefusedNamingTheEntry(string fields, string? expected)
    {
        using var t = new TestHost();
        t.Write("Prefabs/Lists.json", Pair(fields));
        t.Start(s => s.CreateObject("installer").Attach<TestInstaller>());
        t.Write("Settings/Tuning.json", Tuning.Replace("SPEED", "1"));
        // Loading succeeds for all rows, bad ones included; the empty entry is only refused when
        // the container instantiates the template.
        var template = t.Content.Load<TemplateAsset>("Prefabs/Lists");
        if (expected == null)
        {
            var root = t.Scene.Container!.InstantiateTemplate(template, null);
            Assert.NotNull(root.Find<RefLists>());
            return;
        }
        var e = Assert.Throws<ContentException>(() => t.Scene.Container!.InstantiateTemplate(template, null));
        Assert.Contains(expected, e.Message);
        Assert.Contains("is missing", e.Message);
        Assert.Contains("Prefabs/Lists", e.Message);
    }

    [Fact]
    public void ClearCacheMakesTheNextLoadReadTheFilesAgain()
    {
        using var t = new TestHost();
        Wobblepath.Engine.Rendering.RenderingContent.Register(t.Content);
        t.Write("Settings/Tuning.json", Tuning.Replace("SPEED", "1"));
        t.WritePicture("UI/Dot.png");
        var first = t.Content.Load<TuningAsset>("Settings/Tuning");
        // One picture path is loaded as two types, and each result is held to show that clearing
        // drops both.
        var sprite = t.Content.Load<Wobblepath.Engine.UI.Sprite>("UI/Dot");
        var texture = t.Content.Load<Wobblepath.Engine.Rendering.Texture>("UI/Dot");
        t.Write("Settings/Tuning.json", Tuning.Replace("SPEED", "2"));
        Assert.Equal(1, t.Content.Load<TuningAsset>("Settings/Tuning").Speed); // cached until cleared

        t.Content.ClearCache();
        var again = t.Content.Load<TuningAsset>("Settings/Tuning");
        Assert.NotSame(first, again);
        Assert.Equal(2, again.Speed);
        // a picture and its second kind both come fresh
        Assert.NotSame(sprite, t.Content.Load<Wobblepath.Engine.UI.Sprite>("UI/Dot"));
        Assert.NotSame(texture, t.Content.Load<Wobblepath.Engine.Rendering.Texture>("UI/Dot"));
    }

    [Fact]
    public void ASaveGoesThroughATemporaryFileThatReplacesTheOldOneOrIsRemoved()
    {
        using var t = new TestHost();
        // into a folder that does not exist yet, then over the file it made
        t.Content.SaveSettings(new TuningAsset { Speed = 3 }, "Fresh/Deep/Tuning");
        t.Content.SaveSettings(new TuningAsset { Speed = 4 }, "Fresh/Deep/Tuning");
        var file = Path.Combine(t.Root, "Fresh/Deep/Tuning.json");
        string written = File.ReadAllText(file);
        // Makes the next load read the file, so the 4 proves that the second save replaced the
        // first on disk.
        t.Content.ClearCache();
        Assert.Equal(4, t.Content.Load<TuningAsset>("Fresh/Deep/Tuning").Speed);

        // a write that fails half-way (a number JSON cannot hold) leaves the old file whole and no temporary one
        Assert.ThrowsAny<Exception>(() => t.Content.SaveSettings(new TuningAsset { Speed = float.NaN }, "Fresh/Deep/Tuning"));
        Assert.Equal(written, File.ReadAllText(file));
        // The folder may hold nothing but the saved file, so a leftover temporary file under any
        // name would fail here.
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
    }
}
