/*
 * Runs a ContentLibrary over JSON files that the tests write into a temporary folder, and checks
 * both the objects that come back and the wording of refusals. The settings and component types at
 * the top are fixtures: the JSON names them by full type name and the library fills their fields.
 * Most tests write a file, load it or build it into a Scene with Templates.Build, then inspect the
 * result or the ContentException. Settings and templates stay in memory once loaded, so rewriting
 * their file changes later loads only after ClearCache; several tests rely on that to tell a kept
 * object from one read afresh.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Tests.Scenes;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>Settings store their public fields and authored ones; read-only, ignored and generated fields stay out.</summary>
public class FieldRules : SettingsAsset
{
    /// <summary>
    /// The initializers are all different, so a load shows which fields came from the file: with
    /// Stored 6 and hidden 7 in the JSON, the values 2, 3 and 5 of the other fields must survive.
    /// </summary>
    public float Stored = 1;
    public readonly float Fixed = 2;
    [JsonIgnore] public float Skipped = 3;
    /// <summary>
    /// Private, yet stored because of the attribute. Its key in the file is the field's own name,
    /// "hidden"; the property Hidden only lets the test read it.
    /// </summary>
    [Authored] private float hidden = 4;
    private float scratch = 6;
    /// <summary>
    /// The attribute lands on the generated backing field, not on the property. Even so marked,
    /// that field is neither written nor accepted as a key.
    /// </summary>
    [field: Authored] public float Backed { get; set; } = 5;
    public float Hidden => hidden;
    public float Scratch => scratch;
}

/// <summary>A check that leans on a library call which throws a plain argument error for a bad value.</summary>
public class StrictSettings : SettingsAsset, IContentChecked
{
    public int Index;
    /// <summary>
    /// ThrowIfNegative takes the parameter name from the argument expression, which is why the
    /// expected messages begin with "Index ('-1')". Zero passes.
    /// </summary>
    public void CheckContent(ContentCheck check) => ArgumentOutOfRangeException.ThrowIfNegative(Index);

    /// <summary>
    /// Runs with ContentPath already set, since the message is built from it. Index 100 is still
    /// accepted and 101 is the first value refused; a negative one is left to CheckContent.
    /// </summary>
    protected internal override void OnLoaded()
    {
        if (Index > 100) throw new ContentException($"{ContentPath}: Index {Index} is beyond the table");
    }
}

/// <summary>
/// The component counterpart of StrictSettings: its check fails while a template is turned into
/// objects, so the message has to name the component and its object as well.
/// </summary>
public class StrictProbe : Component, IContentChecked
{
    [Authored] public int index;
    public void CheckContent(ContentCheck check) => ArgumentOutOfRangeException.ThrowIfNegative(index);
}

/// <summary>
/// Each field here can hold null, except the list, where only the entries can. limit and mode start
/// with a value, so a null found after a build must have come from the file.
/// </summary>
public class Optionals : Component
{
    [Authored] public float? limit = 1;
    [Authored] public ProbeMode? mode = ProbeMode.Fast;
    [Authored] public SceneObject? thing;
    [Authored] public Transform? spot;
    [Authored] public List<Holder?> holders = new();
}

/// <summary>
/// The types of anything and steps do not say what they hold, so a clone has no declared reference
/// to redirect there. tuning is a typed asset reference, which a save can only write as a path.
/// </summary>
public class Loose : Component
{
    [Authored] public object? anything;
    [Authored] public IReadOnlyList<int> steps = [];
    [Authored] public TuningAsset? tuning;
}

/// <summary>The library's loads seen from a content author's side: what a file may hold, and what a load gives back.</summary>
public sealed class ContentFileEdgeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each theory row starts with
    /// an empty folder of its own and a library that has loaded nothing. As a field initializer
    /// this runs before the constructor body, which needs the path.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("wobble-content-edges-").FullName;
    private readonly ContentLibrary library;

    public ContentFileEdgeTests()
    {
        ReflectionCaches.Forget();
        library = new ContentLibrary(root);
    }

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed, so the folders do not pile
    /// up.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Creates missing folders and replaces an existing file. The full path is returned because
    /// some refusals open with it, while others open with the content path, which has no root and
    /// no extension.
    /// </summary>
    private string Write(string relative, string text)
    {
        var f = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
        return f;
    }

    /// <summary>
    /// Speed is 2 here so that it differs from the 9 the kind test writes over it: whichever number
    /// a later load returns tells which version of the file it saw.
    /// </summary>
    private const string Tuning = """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Speed": 2}}""";

    /// <summary>
    /// Pairs a file's text with the kind the load should report. Null is expected when there is no
    /// text under a top-level "kind": a number, a missing key (the word "settings" under "type"
    /// does not count) or an array instead of an object.
    /// </summary>
    public static TheoryData<string, string?> Kinds => new()
    {
        { Tuning, "settings" },
        { """{"kind": "template", "root": {"name": "t"}}""", "template" },
        { """{"kind": "scene"}""", "scene" },
        { """{"kind": "mesh"}""", "mesh" },
        { """{"kind": 3}""", null },
        { """{"type": "settings"}""", null },
        { """["kind", "settings"]""", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ALoadOfAnyKindSaysTheKindAndKeepsWhatItBuilt(string json, string? kind)
    {
        Write("Any/A.json", json);
        Assert.Equal(kind, library.LoadJsonOfAnyKind("Any/A"));
        // a settings asset or template built there is what later loads give, even once the file changed
        Write("Any/A.json", """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Speed": 9}}""");
        // The file now says Speed 9 and the cache was not cleared, so each branch shows whether
        // the first load left something behind.
        switch (kind)
        {
            case "settings":
                var s = library.Load<TuningAsset>("Any/A");
                Assert.Equal((2f, "Any/A"), (s.Speed, s.ContentPath));
                // Asking by the base type gives the same instance, so one path does not yield a
                // second copy for each type it is requested as.
                Assert.Same(s, library.Load<SettingsAsset>("Any/A"));
                break;
            case "template":
                var t = library.Load<TemplateAsset>("Any/A");
                Assert.Equal(("t", "Any/A"), (t.Root.Name, t.ContentPath));
                Assert.Equal("template \"Any/A\"", t.ToString());
                break;
            default:
                // nothing was kept: the file is read afresh
                Assert.Equal(9, library.Load<TuningAsset>("Any/A").Speed);
                break;
        }
    }

    [Fact]
    public void ALoadOfAnyKindReportsBadContentNamingTheFileAndKeepsNothing()
    {
        Write("Any/Bad.json", """{"kind": "template", "root": 3}""");
        Assert.Equal("Any/Bad: an object is a JSON object, found the number 3", Assert.Throws<ContentException>(() => library.LoadJsonOfAnyKind("Any/Bad")).Message);
        // The same path is rewritten without ClearCache. Getting "fixed" proves that the failed
        // load left nothing under that path.
        Write("Any/Bad.json", """{"kind": "template", "root": {"name": "fixed"}}""");
        Assert.Equal("fixed", library.Load<TemplateAsset>("Any/Bad").Root.Name);

        Write("Any/Broken.json", """{"kind": "settings",""");
        // Text that cannot be parsed is reported with the full file path, unlike the wrong shape
        // above, which is reported with the content path.
        Assert.StartsWith($"{Path.Combine(root, "Any/Broken.json")}: not valid JSON: ", Assert.Throws<ContentException>(() => library.LoadJsonOfAnyKind("Any/Broken")).Message);
        Write("Any/Strict.json", """{"kind": "settings", "type": "Engine.Tests.Content.StrictSettings", "data": {"Index": -1}}""");
        var e = Assert.Throws<ContentException>(() => library.LoadJsonOfAnyKind("Any/Strict"));
        Assert.StartsWith($"{Path.Combine(root, "Any/Strict.json")}: Index ('-1') must be a non-negative value.", e.Message);
        // The leading slash makes the path rooted, so it is refused although Any/Bad exists under
        // the root.
        Assert.Contains("must be relative", Assert.Throws<ContentException>(() => library.LoadJsonOfAnyKind("/Any/Bad")).Message);
    }

    [Fact]
    public void ACheckThatFailsWithAPlainErrorIsStillOneMessageNamingTheFile()
    {
        string file = Write("Settings/Strict.json", """{"kind": "settings", "type": "Engine.Tests.Content.StrictSettings", "data": {"Index": -2}}""");
        var e = Assert.Throws<ContentException>(() => library.Load<StrictSettings>("Settings/Strict"));
        Assert.StartsWith($"{file}: Index ('-2') must be a non-negative value.", e.Message);
        // The plain error is kept as the inner exception, so its type and stack remain available
        // behind the content message.
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        // a refusal that already names the file is passed on as it is
        Write("Settings/Big.json", """{"kind": "settings", "type": "Engine.Tests.Content.StrictSettings", "data": {"Index": 101}}""");
        // 101 is not negative, so CheckContent lets it through and OnLoaded refuses it. Comparing
        // the whole message shows that no second file name was put in front.
        Assert.Equal("Settings/Big: Index 101 is beyond the table", Assert.Throws<ContentException>(() => library.Load<StrictSettings>("Settings/Big")).Message);
        Write("Settings/Null.json", """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Speed": null}}""");
        Assert.Equal("Settings/Null: field \"Speed\": expected a finite number, found null", Assert.Throws<ContentException>(() => library.Load<TuningAsset>("Settings/Null")).Message);

        Write("Prefabs/Strict.json", """{"kind": "template", "root": {"name": "a", "components": [{"type": "Engine.Tests.Content.StrictProbe", "fields": {"index": -3}}]}}""");
        var scene = new Scene("strict");
        e = Assert.Throws<ContentException>(() => Templates.Build(scene, library.Load<TemplateAsset>("Prefabs/Strict"), null, library));
        Assert.StartsWith("Prefabs/Strict: StrictProbe on \"a\": index ('-3') must be a non-negative value.", e.Message);
        // A build that fails must not leave half-made objects in the scene.
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void ContentFilesMayHoldCommentsTrailingCommasAndAByteOrderMark()
    {
        // CreateDirectory returns the folder it made, so the folder exists before the write. The
        // Write helper cannot be used because File.WriteAllText without an encoding emits no byte
        // order mark.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "Settings")).FullName, "S.json"),
            "// tuning\n{\"kind\": \"settings\", /* which */ \"type\": \"Engine.Tests.Scenes.TuningAsset\", \"data\": {\"Speed\": 3, \"Levels\": [1, 2,],},}",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Confirms that the mark really is on disk; without it the test would pass and prove
        // nothing about the mark. 0xEF is the first of its three UTF-8 bytes.
        Assert.Equal(0xEF, File.ReadAllBytes(Path.Combine(root, "Settings/S.json"))[0]);
        var s = library.Load<TuningAsset>("Settings/S");
        Assert.Equal(3f, s.Speed);
        Assert.Equal([1, 2], s.Levels);
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "Scenes")).FullName, "S.json"),
            "{\"kind\": \"scene\", // a scene\n \"objects\": [{\"name\": \"x\",},],}", new System.Text.UTF8Encoding(true));
        // LoadScene takes the bare scene name and finds it under Scenes, with the extension added.
        Assert.Equal(["x"], library.LoadScene("S").Objects.Select(o => o.Name));
    }

    [Fact]
    public void SettingsStoreTheirPublicAndAuthoredFieldsOnly()
    {
        // Saves an object with its defaults; only the key names are compared, and in order, so an
        // extra field in the file would fail the test too.
        library.SaveSettings(new FieldRules(), "Settings/Rules");
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Settings/Rules.json"))))
            Assert.Equal(["Stored", "hidden"], doc.RootElement.GetProperty("data").EnumerateObject().Select(p => p.Name));

        Write("Settings/R.json", """{"kind": "settings", "type": "Engine.Tests.Content.FieldRules", "data": {"Stored": 6, "hidden": 7}}""");
        var r = library.Load<FieldRules>("Settings/R");
        Assert.Equal((6f, 7f, 2f, 3f, 5f), (r.Stored, r.Hidden, r.Fixed, r.Skipped, r.Backed));
        // "Hidden" differs from the stored "hidden" only in case, so its refusal also shows that
        // keys are matched case-sensitively.
        foreach (var name in new[] { "Fixed", "Skipped", "<Backed>k__BackingField", "Hidden", "scratch" })
        {
            // With three dollar signs an interpolation needs three braces, so the single and
            // double braces of the JSON stay literal.
            Write("Settings/Bad.json", $$$"""{"kind": "settings", "type": "Engine.Tests.Content.FieldRules", "data": {"{{{name}}}": 1}}""");
            library.ClearCache();
            Assert.Equal($"Settings/Bad: FieldRules has no field \"{name}\"", Assert.Throws<ContentException>(() => library.Load<FieldRules>("Settings/Bad")).Message);
        }
    }

    [Fact]
    public void LineBreaksQuotedFromAFileStayOnTheMessagesLine()
    {
        // In a raw string \r\n is left for the JSON parser to decode, so the name and the type
        // really contain line breaks once loaded.
        Write("Prefabs/T.json", """{"kind": "template", "root": {"name": "a\r\nb", "components": [{"type": "No\nSuch"}]}}""");
        var e = Assert.Throws<ContentException>(() => Templates.Build(new Scene("x"), library.Load<TemplateAsset>("Prefabs/T"), null, library));
        // The doubled backslashes expect the breaks to be written out again as escapes, which
        // keeps the message on one line.
        Assert.Equal("Prefabs/T: object \"a\\r\\nb\": unknown type \"No\\nSuch\"", e.Message);
    }

    [Fact]
    public void ReferencedAssetsAreFoundAtAnyDepthOfAValue()
    {
        Write("Prefabs/T.json", """
            {"kind": "template", "root": {"name": "a", "components": [{"type": "Engine.Tests.Content.Probe", "fields": {
              "numbers": {"outer": {"inner": {"asset": "S/Deep"}}, "asset": "S/Top"}}}],
             "children": [{"name": "b", "children": [{"name": "c", "components": [{"type": "Engine.Tests.Content.Probe", "fields": {"tuning": {"asset": "S/Child"}}}]}]}]}}
            """);
        // The result comes in name order, not in file order, which would be Deep, Top, Child. The
        // object that holds S/Top also holds another key, so an "asset" entry counts even beside
        // others. None of the three files exists: loading a template does not need what it refers
        // to.
        Assert.Equal(["S/Child", "S/Deep", "S/Top"], ContentLibrary.ReferencedAssets([library.Load<TemplateAsset>("Prefabs/T").Root]));
    }

    [Fact]
    public void APreloadedTreeBringsInWhatItsTemplatesReferToAndStepsOverWhatIsMissing()
    {
        // the inner template refers back to the outer one: each is read once
        Write("Prefabs/Outer.json", """
            {"kind": "template", "root": {"name": "a", "components": [{"type": "Engine.Tests.Content.Probe", "fields": {
              "numbers": {"a": {"asset": "Prefabs/Inner"}, "b": {"asset": "Settings/One"}, "c": {"asset": "Nowhere/Missing"}, "d": {"asset": "../Out"}}}}]}}
            """);
        Write("Prefabs/Inner.json", """
            {"kind": "template", "root": {"name": "b", "components": [{"type": "Engine.Tests.Content.Probe", "fields": {
              "tuning": {"asset": "Settings/Two"}, "numbers": {"asset": "Prefabs/Outer"}}}]}}
            """);
        Write("Settings/One.json", Tuning);
        Write("Settings/Two.json", Tuning);
        // Settings/Two is reachable only through Prefabs/Inner, so the walk has to follow
        // templates found on the way. Nowhere/Missing has no file and ../Out climbs above the
        // root; neither may make the call throw.
        library.PreloadTree("Prefabs/Outer");
        // With the files gone, the four loads below can only be answered from memory.
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories)) File.Delete(f);
        Assert.NotNull(library.Load<TemplateAsset>("Prefabs/Outer"));
        Assert.NotNull(library.Load<TemplateAsset>("Prefabs/Inner"));
        Assert.NotNull(library.Load<TuningAsset>("Settings/One"));
        Assert.NotNull(library.Load<TuningAsset>("Settings/Two"));
    }

    [Fact]
    public void ANullStandsForNoValueOnlyWhereTheFieldCanHoldNone()
    {
        Write("Prefabs/T.json", """{"kind": "template", "root": {"name": "a", "components": [{"type": "Engine.Tests.Content.Optionals", "fields": {"limit": null, "mode": null, "thing": null, "spot": null}}]}}""");
        var o = Templates.Build(new Scene("x"), library.Load<TemplateAsset>("Prefabs/T"), null, library).Find<Optionals>()!;
        // limit was 1 and mode was Fast before the fields were applied, so their nulls show that
        // the file's null is written and not skipped.
        Assert.Equal((null, null, null, null), (o.limit, o.mode, o.thing, o.spot));

        // an object may leave out its name; a reference to nothing names the field once
        Write("Prefabs/U.json", """{"kind": "template", "root": {"components": [{"type": "Engine.Tests.Content.Optionals", "fields": {"thing": {"ref": 9}}}]}}""");
        Assert.Equal("Prefabs/U: field \"thing\" of Optionals on \"\": no object or component with id 9",
            Assert.Throws<ContentException>(() => Templates.Build(new Scene("x"), library.Load<TemplateAsset>("Prefabs/U"), null, library)).Message);
        Write("Prefabs/V.json", """{"kind": "template", "root": {"layer": 1.5}}""");
        Assert.Equal("Prefabs/V: \"layer\" of object \"\": 1.5 is not a whole number from -2147483648 to 2147483647",
            Assert.Throws<ContentException>(() => library.Load<TemplateAsset>("Prefabs/V")).Message);
        Write("Prefabs/W.json", """{"kind": "template", "root": {}}""");
        Assert.Equal("", Templates.Build(new Scene("x"), library.Load<TemplateAsset>("Prefabs/W"), null, library).Name);
        // A template made in code has no content path, so its text shows the root's name where a
        // loaded one shows its path.
        Assert.Equal("template \"code\"", new TemplateAsset(new ObjectNode { Name = "code" }).ToString());
    }

    [Fact]
    public void ASavedTreeKeepsItsReferencesToObjectsAndTransformsAndIsWhatALoadGives()
    {
        // Builds a with the children b and d, and c below b. Optionals is component 0 of a and
        // ProbeTarget is component 1, which the indexes into the saved JSON rely on.
        var scene = new Scene("save");
        var a = scene.CreateObject("a");
        var holder = a.Attach<Optionals>();
        a.Attach<ProbeTarget>();
        var b = scene.CreateObject("b", a.Transform);
        var c = scene.CreateObject("c", b.Transform);
        holder.thing = b;
        holder.spot = c.Transform;
        var listed = scene.CreateObject("d", a.Transform).Attach<Holder>();
        holder.holders = [listed];
        var saved = library.SaveTemplate(a, "Prefabs/Refs");
        // A save also puts its result where loads look, so no file is read here.
        Assert.Same(saved, library.Load<TemplateAsset>("Prefabs/Refs"));
        Assert.Equal("Prefabs/Refs", saved.ContentPath);
        string text = File.ReadAllText(Path.Combine(root, "Prefabs/Refs.json"));
        library.SaveTemplate(a, "Prefabs/Refs");
        // Saving an unchanged tree twice must give identical text, so the ids handed out may not
        // vary from save to save.
        Assert.Equal(text, File.ReadAllText(Path.Combine(root, "Prefabs/Refs.json")));
        using (var doc = JsonDocument.Parse(text))
        {
            // a component without stored fields is its type alone; referenced objects carry their ids
            var r = doc.RootElement.GetProperty("root");
            Assert.Equal(["type"], r.GetProperty("components")[1].EnumerateObject().Select(p => p.Name));
            // b carries an id because thing refers to it. c, checked next, carries one because
            // spot refers to its transform, and it has no "children" key because it has none.
            Assert.Equal(["id", "name", "children"], r.GetProperty("children")[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal(["id", "name"], r.GetProperty("children")[0].GetProperty("children")[0].EnumerateObject().Select(p => p.Name));
        }

        // Without this the load would return the saved object and the file itself would go
        // untested.
        library.ClearCache();
        var copy = Templates.Build(new Scene("load"), library.Load<TemplateAsset>("Prefabs/Refs"), null, library);
        var o = copy.Find<Optionals>()!;
        var cb = copy.Transform.Children[0];
        // References must lead to the copies in the new scene, found here by position: child 0 is
        // the copy of b and child 1 the copy of d.
        Assert.Same(cb.Owner, o.thing);
        Assert.Same(cb.Children[0], o.spot);
        Assert.Equal([copy.Transform.Children[1].Owner.Find<Holder>()], o.holders);

        var settings = new TuningAsset { Speed = 5 };
        library.SaveSettings(settings, "Settings/Saved");
        // The very object passed to SaveSettings is what the path gives from now on, so changing
        // it later also changes what loaders of that path see.
        Assert.Same(settings, library.Load<TuningAsset>("Settings/Saved"));
    }

    [Fact]
    public void ACloneSharesLooseValuesAndASaveRefusesAnAssetWithoutAPath()
    {
        var scene = new Scene("clone");
        var loose = scene.CreateObject("a").Attach<Loose>();
        loose.anything = new List<string> { "kept" };
        loose.steps = new List<int> { 1 };
        var clone = Templates.Clone(loose.Owner, null, library).Find<Loose>()!;
        Assert.Same(loose.anything, clone.anything);
        Assert.Same(loose.steps, clone.steps);
        // even a component of the tree: only fields typed as references are pointed at the copies
        loose.anything = loose;
        // loose now refers to itself. The clone still points at the original component, because
        // the field's type is object and not a reference type the clone redirects.
        Assert.Same(loose, Templates.Clone(loose.Owner, null, library).Find<Loose>()!.anything);

        var unsaved = scene.CreateObject("b").Attach<Loose>();
        unsaved.tuning = new TuningAsset();
        var e = Assert.Throws<ContentException>(() => library.SaveTemplate(unsaved.Owner, "Prefabs/Unsaved"));
        Assert.Equal("field \"tuning\" of Loose on \"b\": TuningAsset has no content path; save it before saving what refers to it", e.Message);
        // The refusal must not leave a partial file behind.
        Assert.False(File.Exists(Path.Combine(root, "Prefabs/Unsaved.json")));
    }

    [Fact]
    public void AScenesSettingsAreSavedInNameOrderAndReadBack()
    {
        // Each call builds a new scene, adds the sections in the order given and overwrites the
        // same file, so two returned texts differ only if that order reaches the file.
        string Save(params string[] sections)
        {
            var scene = new Scene("s");
            // Clone detaches the element from its JsonDocument, so the scene can hold it
            // independently of that document.
            foreach (var k in sections) scene.Settings[k] = JsonDocument.Parse($"{{\"{k}\": 1}}").RootElement.Clone();
            scene.CreateObject("x");
            library.SaveScene(scene, "S");
            return File.ReadAllText(Path.Combine(root, "Scenes/S.json"));
        }
        string first = Save("zeta", "alpha");
        Assert.Equal(first, Save("alpha", "zeta"));
        Assert.True(first.IndexOf("\"alpha\"", StringComparison.Ordinal) < first.IndexOf("\"zeta\"", StringComparison.Ordinal));
        var doc = library.LoadScene("S");
        // The keys are sorted before the comparison, so this asserts which sections came back and
        // not their order in memory; the order in the file is what the IndexOf line checks.
        Assert.Equal(["alpha", "zeta"], doc.Settings.Keys.Order());
        Assert.Equal(1, doc.Settings["zeta"].GetProperty("zeta").GetInt32());
        Assert.Equal(["x"], doc.Objects.Select(o => o.Name));
        // A scene without sections leaves the key out instead of writing an empty object.
        Assert.DoesNotContain("settings", Save());
    }

    /// <summary>
    /// 1e400 overflows even a double and is read as Infinity. -1e39 fits a double but lies beyond
    /// the float limit of about 3.4e38. The array is not a number at all. Each gets its own wording
    /// after the caller's label "w".
    /// </summary>
    [Theory]
    [InlineData("1e400", "w is Infinity; content numbers are finite")]
    [InlineData("-1e39", "w is -1E+39, too large for a 32-bit float")]
    [InlineData("[1]", "w: expected a finite number, found an array of 1")]
    public void ANumberOutsideAFloatIsRefusedSayingWhy(string json, string message)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(message, Assert.Throws<ContentException>(() => ContentValues.Float(doc.RootElement, "w")).Message);
    }

    [Fact]
    public void TheEnginesOwnSectionIsCheckedWhenASceneIsRead()
    {
        // This test registers no section reader, so the library must know "physics" by itself and
        // refuse a property that the section does not have.
        Write("Scenes/P.json", """{"kind": "scene", "settings": {"physics": {"gravity": 1}}}""");
        Assert.Equal("Scenes/P: settings section \"physics\": unknown property \"gravity\"; the section holds \"layers\"",
            Assert.Throws<ContentException>(() => library.LoadScene("P")).Message);
    }

    [Fact]
    public void TheLibraryFindsAnExistingFolderAndRefusesASecondSetOfWrites()
    {
        Assert.True(Directory.Exists(ContentLibrary.LocateRoot()));
        // The using declaration keeps the first set open until the test ends, so the second call
        // meets it still open.
        using var set = library.BeginWrites();
        Assert.Equal("a set of writes is already open", Assert.Throws<InvalidOperationException>(() => library.BeginWrites()).Message);
    }

    [Fact]
    public void AKindsReaderGetsTheBytesWithoutAByteOrderMarkAndOnlyFromARegularFile()
    {
        // The reader returns the bytes it was given as hex text, so the test sees exactly where
        // the stream started.
        library.RegisterKind<Blob>("blob", ".blob", (_, _, s) =>
        {
            var bytes = new MemoryStream();
            s.CopyTo(bytes);
            return new Blob { Text = Convert.ToHexString(bytes.ToArray()) };
        });
        Directory.CreateDirectory(Path.Combine(root, "Things"));
        // Three bytes of byte order mark followed by 0x41 and 0x42; "4142" means the reader's
        // stream began after the mark.
        File.WriteAllBytes(Path.Combine(root, "Things/B.blob"), [0xEF, 0xBB, 0xBF, 0x41, 0x42]);
        Assert.Equal("4142", library.Load<Blob>("Things/B").Text);
        string pipe = Path.Combine(root, "Things/P.blob");
        // Waiting for mkfifo makes sure the pipe exists before the load. Opening a pipe to read
        // normally blocks until something writes to it, so the refusal has to come from looking at
        // the file's type first; otherwise the test would hang instead of failing.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [pipe])) p.WaitForExit();
        Assert.Equal($"{pipe}: it is a named pipe, not a file", Assert.Throws<ContentException>(() => library.Load<Blob>("Things/P")).Message);
    }

    /// <summary>
    /// The flag says whether the library turns the exception into a ContentException (true) or lets
    /// it through with its own type (false).
    /// </summary>
    public static TheoryData<string, bool> SectionFaults => new()
    {
        { nameof(JsonException), true },
        { nameof(FormatException), true },
        { nameof(InvalidOperationException), true },
        { nameof(ArgumentException), true },
        { nameof(OverflowException), true },
        { nameof(NotSupportedException), true },
        { nameof(InvalidCastException), true },
        // a fault of the program is not passed off as bad content
        { nameof(NullReferenceException), false },
        { nameof(IOException), false },
    };

    [Theory]
    [MemberData(nameof(SectionFaults))]
    public void ADataErrorOfASectionReaderIsOneMessageNamingTheScene(string thrown, bool isContent)
    {
        // The reader throws whatever the row names and never looks at the section's value. The
        // cast in the last arm, which serves IOException, gives the switch the common type
        // Exception.
        library.RegisterSceneSection("probe", _ => throw thrown switch
        {
            nameof(JsonException) => new JsonException("bad"),
            nameof(FormatException) => new FormatException("bad"),
            nameof(InvalidOperationException) => new InvalidOperationException("bad"),
            nameof(ArgumentException) => new ArgumentException("bad"),
            nameof(OverflowException) => new OverflowException("bad"),
            nameof(NotSupportedException) => new NotSupportedException("bad"),
            nameof(InvalidCastException) => new InvalidCastException("bad"),
            nameof(NullReferenceException) => new NullReferenceException("bad"),
            _ => (Exception)new IOException("bad"),
        });
        Write("Scenes/S.json", """{"kind": "scene", "settings": {"probe": 1}}""");
        // The expected type depends on the row, so the exception is recorded first and judged
        // afterwards.
        var e = Record.Exception(() => library.LoadScene("S"));
        if (isContent) Assert.Equal("Scenes/S: settings section \"probe\": bad", Assert.IsType<ContentException>(e).Message);
        else Assert.Equal(thrown, e!.GetType().Name);
    }
}
