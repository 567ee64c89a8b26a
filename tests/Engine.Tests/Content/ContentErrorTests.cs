/*
 * Checks that content files are read into the right values and that a wrong one ends in a single
 * ContentException saying where the fault is. Each test writes small JSON or blob files under a
 * temporary root and loads them through a ContentLibrary; trees then go through Templates.Build
 * into a Scene, which is where fields and references are resolved. The probe types declared first
 * give the codec a field of each kind to fill or refuse. Loaded and saved assets stay in the
 * library's cache, so a test that wants to read a file back calls ClearCache before it loads.
 */
using System.Numerics;
using Engine.Tests.Scenes;
using Wobblepath.Engine.Content;
using Wobblepath.Engine;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>
/// Slow is the zero value a fresh field starts with, so tests that expect Fast prove the name was
/// really read.
/// </summary>
public enum ProbeMode { Slow, Fast }

/// <summary>Registered, but content cannot make one.</summary>
public abstract class AbstractProbe : Component;

/// <summary>A component with a field of every kind the content codec reads.</summary>
public class Probe : Component
{
    /// <summary>
    /// Reads a 32-bit float: 1e39 is refused because the largest finite float is about 3.4e38.
    /// </summary>
    [Authored] public float speed;
    /// <summary>
    /// A double has a wider range than speed, so it takes 1e400 to go past what it can hold.
    /// </summary>
    [Authored] public double precise;
    [Authored] public int count;
    [Authored] public ProbeMode mode;
    [Authored] public Color tint;
    [Authored] public Vector2 size;
    [Authored] public Vector3 at;
    [Authored] public Vector4 edge;
    /// <summary>
    /// Starts as the identity because a default Quaternion is all zeros, a value that content
    /// refuses as no rotation.
    /// </summary>
    [Authored] public Quaternion turn = Quaternion.Identity;
    /// <summary>
    /// An asset is stored by path, as {"asset": "path"}, while the references to objects and
    /// components below are stored as {"ref": id}.
    /// </summary>
    [Authored] public TuningAsset? tuning;
    /// <summary>
    /// The id may belong to a Holder itself or to an object that has one; an object without a
    /// Holder is a fault.
    /// </summary>
    [Authored] public Holder? partner;
    /// <summary>
    /// Filled from the id of an object, whose Transform is then what the field holds.
    /// </summary>
    [Authored] public Transform? spot;
    /// <summary>
    /// Filled from the id of an object or of a component; a component's id gives the object that
    /// owns it.
    /// </summary>
    [Authored] public SceneObject? thing;
    /// <summary>
    /// Each entry is a reference of its own, and a null entry keeps its place in the list.
    /// </summary>
    [Authored] public List<Holder?> many = new();
    [Authored] public int[] numbers = [];
    /// <summary>
    /// The field's type is an interface, so the match is made on what a component implements and
    /// not on its class.
    /// </summary>
    [Authored] public IProbeTarget? aim;
    [Authored] public List<string> names = new();
    /// <summary>
    /// Declared as a read-only interface, so the codec has to choose a concrete list for it.
    /// </summary>
    [Authored] public IReadOnlyList<int> steps = [];
}

/// <summary>
/// Empty on purpose: it exists to be the type of a reference field that ProbeTarget can satisfy.
/// </summary>
public interface IProbeTarget;

/// <summary>A component whose values are checked once read from content (clones are not checked again).</summary>
public class CheckedProbe : Component, IContentChecked
{
    [Authored] public int count;
    /// <summary>
    /// Runs after the fields are filled from content and names the field through nameof, so a
    /// rename of count changes the expected message too.
    /// </summary>
    public void CheckContent(ContentCheck check) => check.That(count >= 0, nameof(count), "is negative");
}

/// <summary>Settings with a field of every kind, for a save and read back.</summary>
public class AllKinds : SettingsAsset
{
    /// <summary>
    /// The fields here carry no Authored attribute, unlike those of components, and still take part
    /// in saving and loading.
    /// </summary>
    public Color Tint;
    public Vector2 Size;
    public Vector3 At;
    public Vector4 Edge;
    /// <summary>
    /// Needs a usable start value, since a file may leave Turn out and a zero quaternion is not a
    /// rotation.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public double Precise;
    public ProbeMode Mode;
    /// <summary>
    /// Can be saved only when the linked asset has a content path, because the path is what goes
    /// into the file.
    /// </summary>
    public TuningAsset? Link;
    public List<float> Steps = new();
    public string Label = "";
}

/// <summary>
/// A plain class, neither asset nor component, used to hand an asset reference straight to the JSON
/// serializer.
/// </summary>
public class LinkHolder { public TuningAsset? Link; }

/// <summary>
/// The type a kind is registered for in the test of derived assets; LoudBlob is never registered
/// itself and must be found through this base.
/// </summary>
public class BlobBase : IContentAsset
{
    public string Text = "";
    /// <summary>
    /// Set by the library when an asset is saved or loaded, to the path without its extension.
    /// </summary>
    public string? ContentPath { get; set; }
}
public sealed class LoudBlob : BlobBase;
public class ProbeTarget : Component, IProbeTarget;

/// <summary>
/// Can fail at two points: in CheckContent when Rate is not positive, and in OnLoaded when the data
/// gives a text in Fail.
/// </summary>
public class ProbeSettings : SettingsAsset, IContentChecked
{
    /// <summary>
    /// The start value passes the check below, so a file with no data still loads.
    /// </summary>
    public float Rate = 1;
    public string Fail = "";

    protected internal override void OnLoaded()
    {
        // Throws a plain exception, not a ContentException, to prove that the library turns it
        // into one with the file's path in front: "Settings/S: half made".
        if (Fail.Length > 0) throw new InvalidOperationException(Fail);
    }

    public void CheckContent(ContentCheck check) => check.Positive(nameof(Rate), Rate);
}

/// <summary>
/// Derives from the right base but cannot be created, which is the case the loader has to refuse by
/// name.
/// </summary>
public abstract class AbstractSettings : SettingsAsset;

public class TwiceBase : Component { [Authored] public int x; }
/// <summary>
/// The new modifier hides the inherited x without replacing it, so an instance has two separate
/// stored fields called "x" and a file could not say which one it means.
/// </summary>
public class Twice : TwiceBase { [Authored] public new int x; }

/// <summary>An asset kind of the tests' own, read from ".blob" files.</summary>
public sealed class Blob : IContentAsset
{
    /// <summary>
    /// Filled by the loader that each test registers, which reads the whole file as text.
    /// </summary>
    public string Text = "";
    public string? ContentPath { get; set; }
}

/// <summary>Each way a content file can be wrong is one <see cref="ContentException"/> naming the file and the field.</summary>
public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own folder, library
    /// and cache, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("wobble-content-errors-").FullName;
    private readonly ContentLibrary library;

    public ContentErrorTests()
    {
        ReflectionCaches.Forget();
        library = new ContentLibrary(root);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Creates missing folders and replaces an existing file, which lets a test change a file
    /// behind the library's back. The text is written as UTF-8 with no byte-order mark, so a test
    /// that wants one puts it in the text.
    /// </summary>
    private void Write(string relative, string text)
    {
        var f = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    /// <summary>
    /// Files name a component by its full type name. Messages about a field use the short name,
    /// "Probe on "a"", while unknown fields and properties are reported with the full one.
    /// </summary>
    private const string ProbeType = "Engine.Tests.Content.Probe";

    /// <summary>
    /// Wraps the fields in a tree with fixed ids to refer to: 7 is the child "b", which has no
    /// components, and 8 is the Holder on the child "c". Ids 9 and 10 belong to nothing here, so
    /// rows can use them as dangling references.
    /// </summary>
    private static string WithProbe(string fields) =>
        "{\"name\": \"a\", \"components\": [{\"type\": \"" + ProbeType + "\", \"fields\": {" + fields + "}}], "
        + "\"children\": [{\"name\": \"b\", \"id\": 7}, {\"name\": \"c\", \"components\": [{\"type\": \"Engine.Tests.Scenes.Holder\", \"id\": 8}]}]}";

    /// <summary>
    /// Goes the whole way from text to live objects: write the file, load it as a template, build
    /// it in a fresh scene. A fault may surface at the load or at the build, and callers see the
    /// same kind of exception for both.
    /// </summary>
    private SceneObject BuildTemplate(string rootJson)
    {
        Write("Prefabs/T.json", $$"""{"kind": "template", "root": {{rootJson}}}""");
        var scene = new Scene("check");
        // The null is the parent, so the built object becomes a root of the scene.
        return Templates.Build(scene, library.Load<TemplateAsset>("Prefabs/T"), null, library);
    }

    /// <summary>
    /// Each row is the JSON of a root object and the pieces its message must contain. Objects are
    /// named by their path from the root, as in "a/b/c", and numbers within a vector or colour are
    /// counted from 1. Limits are tested just past their edge: layer 32 and -1 against 0 to 31, and
    /// scale 0.00009 against 0.0001. A scale is measured by its size without the sign, so -0.00001
    /// is too small while a negative scale as such is allowed.
    /// </summary>
    public static TheoryData<string, string[]> BadTrees => new()
    {
        // the object and its properties
        { "3", ["an object is a JSON object, found the number 3"] },
        { """{"name": 5}""", ["the \"name\" of an object is a string, found the number 5"] },
        { """{"name": "a", "children": [{"name": false}]}""", ["the \"name\" of an object under \"a\" is a string, found false"] },
        { """{"name": "a", "children": [{"name": "b", "children": [{"name": "c", "layer": 32}]}]}""", ["\"layer\" of object \"a/b/c\" is 32; layers are 0 to 31"] },
        { """{"name": "a", "layer": -1}""", ["\"layer\" of object \"a\" is -1; layers are 0 to 31"] },
        { """{"name": "a", "id": "six"}""", ["\"id\" of object \"a\" is a whole number, found the string \"six\""] },
        { """{"name": "a", "id": 1.5}""", ["\"id\" of object \"a\": 1.5 is not a whole number from -2147483648 to 2147483647"] },
        { """{"name": "a", "active": null}""", ["\"active\" of object \"a\" is true or false, found null"] },
        { """{"name": "a", "position": [1, 2]}""", ["\"position\" of object \"a\" is [x, y, z], found an array of 2"] },
        { """{"name": "a", "position": {}}""", ["\"position\" of object \"a\" is [x, y, z], found an object"] },
        { """{"name": "a", "position": [0, "x", 0]}""", ["\"position\" of object \"a\": number 2: expected a finite number, found the string \"x\""] },
        { """{"name": "a", "position": [0, 0, 1e39]}""", ["\"position\" of object \"a\": number 3 is 1E+39, too large for a 32-bit float"] },
        { """{"name": "a", "position": [0, -2000000, 0]}""", ["\"position\" of object \"a\" is (0, -2000000, 0), beyond ±1000000"] },
        { """{"name": "a", "rotation": [0, 0, 0, 0]}""", ["\"rotation\" of object \"a\" is (0, 0, 0, 0), which is no rotation; the identity is [0, 0, 0, 1]"] },
        { """{"name": "a", "rotation": [0, 0, 1]}""", ["\"rotation\" of object \"a\" is [x, y, z, w], found an array of 3"] },
        { """{"name": "a", "scale": [1, 0.00009, 1]}""", ["\"scale\" of object \"a\" is (1, 9E-05, 1); every side must be at least 0.0001 across (negative mirrors)"] },
        { """{"name": "a", "scale": [0, 1, 1]}""", ["\"scale\" of object \"a\" is (0, 1, 1)"] },
        { """{"name": "a", "scale": [1, 1, -0.00001]}""", ["\"scale\" of object \"a\" is (1, 1, -1E-05)"] },
        { """{"name": "a", "components": {}}""", ["\"components\" of object \"a\" is an array, found an object"] },
        { """{"name": "a", "children": 3}""", ["\"children\" of object \"a\" is an array, found the number 3"] },
        { """{"name": "a", "colour": 1}""", ["object \"a\" has an unknown property \"colour\""] },
        // components
        { """{"name": "a", "components": [5]}""", ["a component of \"a\" is a JSON object, found the number 5"] },
        { """{"name": "a", "components": [{}]}""", ["a component of \"a\" has no \"type\""] },
        { """{"name": "a", "components": [{"type": true}]}""", ["the \"type\" of a component of \"a\" is a string, found true"] },
        { """{"name": "a", "components": [{"type": "Nope.Missing"}]}""", ["object \"a\": unknown type \"Nope.Missing\""] },
        { """{"name": "a", "components": [{"type": "Engine.Tests.Scenes.TuningAsset"}]}""", ["object \"a\": type \"Engine.Tests.Scenes.TuningAsset\" is not a concrete Component"] },
        { """{"name": "a", "components": [{"type": "Engine.Tests.Content.AbstractProbe"}]}""", ["type \"Engine.Tests.Content.AbstractProbe\" is not a concrete Component"] },
        { """{"name": "a", "components": [{"type": "Wobblepath.Engine.Scenes.Component"}]}""", ["object \"a\": unknown type \"Wobblepath.Engine.Scenes.Component\""] },
        { $$"""{"name": "a", "components": [{"type": "{{ProbeType}}", "id": []}]}""", ["\"id\" of Probe on \"a\" is a whole number, found an array of 0"] },
        { $$"""{"name": "a", "components": [{"type": "{{ProbeType}}", "enabled": "no"}]}""", ["\"enabled\" of Probe on \"a\" is true or false, found the string \"no\""] },
        { $$"""{"name": "a", "components": [{"type": "{{ProbeType}}", "fields": [1]}]}""", ["\"fields\" of Probe on \"a\" is an object, found an array of 1"] },
        { $$"""{"name": "a", "components": [{"type": "{{ProbeType}}", "colour": 1}]}""", ["component Engine.Tests.Content.Probe of \"a\" has an unknown property \"colour\""] },
        // fields and references
        { WithProbe("\"nope\": 1"), ["Engine.Tests.Content.Probe on \"a\" has no stored field \"nope\""] },
        { WithProbe("\"partner\": {\"ref\": 9}"), ["field \"partner\" of Probe on \"a\": no object or component with id 9"] },
        { WithProbe("\"partner\": {\"ref\": 7}"), ["field \"partner\" of Probe on \"a\": the referenced", "is not a Holder"] },
        { WithProbe("\"partner\": 8"), ["field \"partner\" of Probe on \"a\": a reference is stored as {\"ref\": id}"] },
        { WithProbe("\"partner\": {\"ref\": \"8\"}"), ["a reference is stored as {\"ref\": id}"] },
        { WithProbe("\"partner\": {\"ref\": 8.5}"), ["a reference is stored as {\"ref\": id}"] },
        { WithProbe("\"partner\": {\"id\": 8}"), ["a reference is stored as {\"ref\": id}"] },
        { WithProbe("\"many\": [{\"ref\": 8}, 3]"), ["field \"many\" of Probe on \"a\": a reference is stored as {\"ref\": id}"] },
        { WithProbe("\"many\": [{\"ref\": 8}, {\"ref\": 10}]"), ["field \"many\" of Probe on \"a\": no object or component with id 10"] },
        // values, each named by its field
        { WithProbe("\"speed\": \"fast\""), ["field \"speed\" of Probe on \"a\": expected a finite number, found the string \"fast\""] },
        { WithProbe("\"speed\": 1e39"), ["field \"speed\" of Probe on \"a\": 1e39 is not a finite 32-bit number"] },
        { WithProbe("\"speed\": null"), ["field \"speed\" of Probe on \"a\": expected a value, found null"] },
        { WithProbe("\"mode\": null"), ["field \"mode\" of Probe on \"a\": expected a value, found null"] },
        { WithProbe("\"speed\": [1]"), ["field \"speed\"", "expected a finite number, found an array"] },
        { WithProbe("\"speed\": {}"), ["field \"speed\"", "expected a finite number, found an object"] },
        { WithProbe("\"speed\": true"), ["field \"speed\"", "expected a finite number, found true"] },
        { WithProbe("\"speed\": false"), ["field \"speed\"", "expected a finite number, found false"] },
        { WithProbe("\"precise\": \"x\""), ["field \"precise\" of Probe on \"a\": expected a finite number, found the string \"x\""] },
        { WithProbe("\"precise\": 1e400"), ["field \"precise\" of Probe on \"a\": 1e400 is not a finite number"] },
        { WithProbe("\"count\": \"three\""), ["field \"count\" of Probe on \"a\""] },
        { WithProbe("\"mode\": \"Sideways\""), ["field \"mode\" of Probe on \"a\""] },
        { WithProbe("\"tint\": \"#GG0000\""), ["field \"tint\" of Probe on \"a\""] },
        { WithProbe("\"tint\": [1, 0]"), ["field \"tint\" of Probe on \"a\": A colour has at least three numbers"] },
        { WithProbe("\"tint\": [1, 0, 0, 1, 1]"), ["field \"tint\" of Probe on \"a\": A colour has at most four numbers"] },
        { WithProbe("\"tint\": 7"), ["field \"tint\" of Probe on \"a\": A colour is [r, g, b, a] or \"#RRGGBB\", found Number"] },
        { WithProbe("\"tint\": [0, \"red\", 0]"), ["field \"tint\" of Probe on \"a\": Number 2 of a colour: expected a finite number, found the string \"red\""] },
        { WithProbe("\"tint\": [0, 0, 1e39]"), ["field \"tint\" of Probe on \"a\": Number 3 of a colour: 1e39 is not a finite 32-bit number"] },
        { WithProbe("\"size\": [1]"), ["field \"size\" of Probe on \"a\": A 2D vector has 2 numbers, found 1"] },
        { WithProbe("\"size\": [1, 2, 3]"), ["field \"size\" of Probe on \"a\": A 2D vector has 2 numbers"] },
        { WithProbe("\"size\": \"wide\""), ["field \"size\" of Probe on \"a\": A 2D vector is an array of 2 numbers"] },
        { WithProbe("\"at\": [1, true, 3]"), ["field \"at\" of Probe on \"a\": Number 2 of a vector: expected a finite number, found true"] },
        { WithProbe("\"edge\": [1, 2, 3]"), ["field \"edge\" of Probe on \"a\": A 4D vector has 4 numbers, found 3"] },
        { WithProbe("\"turn\": [0, 0, 0, 0]"), ["field \"turn\" of Probe on \"a\": A rotation (x, y, z, w) of length 0 is no rotation"] },
        { WithProbe("\"turn\": [0, 0, 1]"), ["field \"turn\" of Probe on \"a\": A rotation (x, y, z, w) has 4 numbers, found 3"] },
        { WithProbe("\"tuning\": \"Settings/Tuning\""), ["field \"tuning\" of Probe on \"a\": A TuningAsset is referenced as {\"asset\": \"path\"}"] },
        { WithProbe("\"tuning\": {\"asset\": 3}"), ["field \"tuning\" of Probe on \"a\": A TuningAsset is referenced as {\"asset\": \"path\"}"] },
        { WithProbe("\"tuning\": {\"asset\": \"Settings/None\"}"), ["field \"tuning\" of Probe on \"a\": settings asset \"Settings/None\" not found"] },
        { WithProbe("\"numbers\": [1, \"two\"]"), ["field \"numbers\" of Probe on \"a\""] },
    };

    /// <summary>
    /// Feeds each row through the full path from file to scene, so it does not matter to the test
    /// which stage notices the fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTrees))]
    public void ABadTreeIsOneMessageNamingTheFileAndWhere(string rootJson, string[] expected)
    {
        var e = Assert.Throws<ContentException>(() => BuildTemplate(rootJson));
        // The message opens with the content path, without root folder or extension, since that is
        // how content refers to the file.
        Assert.StartsWith("Prefabs/T: ", e.Message);
        foreach (var x in expected) Assert.Contains(x, e.Message);
    }

    [Fact]
    public void EveryKindOfValueReachesItsField()
    {
        // Has to exist before the build, because the tree's "tuning" field names it and is
        // resolved there.
        Write("Settings/Tuning.json", """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Speed": 4}}""");
        // Values sit on the edges of what is allowed: layer 31, coordinate 1000000, scale 0.0001
        // and a mirrored side of -1. The ids cover both kinds of target: 8 is a component, while
        // 7, 9 and 10 are objects.
        var a = BuildTemplate("""
            {"name": "a", "id": 1, "layer": 31, "active": false, "position": [1, -2, 1000000], "rotation": [0, 0, 0, 2], "scale": [-1, 0.0001, 2],
             "components": [{"type": "Engine.Tests.Content.Probe", "enabled": false, "fields": {
               "speed": 1.5, "precise": 0.25, "count": -3, "mode": "Fast", "tint": "#FF000080", "size": [1, 2], "at": [3, 4, 5],
               "edge": [6, 7, 8, 9], "turn": [0, 1, 0, 0], "tuning": {"asset": "Settings/Tuning"}, "partner": {"ref": 8}, "spot": {"ref": 7},
               "thing": {"ref": 8}, "many": [{"ref": 8}, null, {"ref": 9}], "numbers": [1, 2], "aim": {"ref": 10}, "names": ["x", "y"], "steps": [3, 4]}}],
             "children": [{"name": "b", "id": 7}, {"name": "c", "components": [{"type": "Engine.Tests.Scenes.Holder", "id": 8}]}, {"name": "d", "id": 9, "components": [{"type": "Engine.Tests.Scenes.Holder"}]},
               {"name": "e", "id": 10, "components": [{"type": "Engine.Tests.Content.ProbeTarget"}]}]}
            """);
        Assert.Equal((31, false), (a.Layer, a.Active));
        Assert.Equal(new Vector3(1, -2, 1000000), a.Transform.LocalPosition);
        // The file gives (0, 0, 0, 2), which has length 2; dividing by it leaves the identity.
        Assert.Equal(new Quaternion(0, 0, 0, 1), a.Transform.LocalRotation); // normalised
        Assert.Equal(new Vector3(-1, 0.0001f, 2), a.Transform.LocalScale);
        var p = a.Find<Probe>()!;
        Assert.False(p.Enabled);
        Assert.Equal((1.5f, 0.25, -3, ProbeMode.Fast), (p.speed, p.precise, p.count, p.mode));
        Assert.Equal((1f, 0f, 0f), (p.tint.R, p.tint.G, p.tint.B));
        // The last two hex digits, 80, are 128 of 255, about 0.502, so the test accepts a narrow
        // range around it.
        Assert.InRange(p.tint.A, 0.5f, 0.51f);
        Assert.Equal((new Vector2(1, 2), new Vector3(3, 4, 5), new Vector4(6, 7, 8, 9)), (p.size, p.at, p.edge));
        // This rotation already has length 1, so it arrives unchanged.
        Assert.Equal(new Quaternion(0, 1, 0, 0), p.turn);
        Assert.Equal(4, p.tuning!.Speed);
        // Children keep the order of the file, which is why they can be picked by index: b, c, d,
        // e.
        var c = a.Transform.Children[1].Owner;
        var d = a.Transform.Children[2].Owner;
        // what an object or component leaves out takes its default
        var b = a.Transform.Children[0];
        // The child "b" gives just a name and an id, so everything compared here is a default.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One, true, 0), (b.LocalPosition, b.LocalRotation, b.LocalScale, b.Owner.Active, b.Owner.Layer));
        Assert.True(c.Find<Holder>()!.Enabled);
        // a reference to a component's object or to an object with the component picks what the field holds
        Assert.Same(c.Find<Holder>(), p.partner);
        // Id 7 is the object "b", and a Transform field takes that object's transform.
        Assert.Same(a.Transform.Children[0], p.spot);
        // Id 8 again, but this field holds an object, so it receives the one that owns the Holder.
        Assert.Same(c, p.thing);
        // Id 9 is the object "d", whose Holder has no id of its own and is found through the
        // object; the null between the two stays where it was.
        Assert.Equal([c.Find<Holder>(), null, d.Find<Holder>()], p.many);
        Assert.Equal([1, 2], p.numbers);
        Assert.Equal(["x", "y"], p.names);
        Assert.Equal([3, 4], p.steps);
        // Id 10 is the object "e", and the component on it that implements the interface is
        // chosen.
        Assert.Same(a.Transform.Children[3].Owner.Find<ProbeTarget>(), p.aim);
    }

    [Theory]
    [InlineData("[1, 0, 0]", 1f)]
    [InlineData("[1, 0, 0, 0.25]", 0.25f)]
    public void AColourOfThreeNumbersIsOpaque(string tint, float alpha)
    {
        // A missing fourth number means alpha 1, and a given one is kept, so 0.25 must not be
        // overwritten by that default.
        var p = BuildTemplate(WithProbe($"\"tint\": {tint}")).Find<Probe>()!;
        Assert.Equal((1f, alpha), (p.tint.R, p.tint.A));
    }

    [Fact]
    public void AComponentTypeThatStoresTwoFieldsOfOneNameIsRefused()
    {
        // The component has no "fields" at all, so the refusal comes from the type and not from a
        // value in the file.
        var e = Assert.Throws<ContentException>(() => BuildTemplate("""{"name": "a", "components": [{"type": "Engine.Tests.Content.Twice"}]}"""));
        // Compared whole: this message names the type and has no file in front, since the clash
        // would be the same in any file.
        Assert.Equal("Engine.Tests.Content.Twice stores two fields named \"x\"", e.Message);
    }

    [Fact]
    public void LongTextsAreShortenedInMessages()
    {
        // The text is 42 characters long, the 40 that are kept and then "yz", which must give way
        // to the ellipsis.
        var e = Assert.Throws<ContentException>(() => BuildTemplate($"{{\"name\": \"a\", \"active\": \"{new string('x', 40)}yz\"}}"));
        Assert.Contains($"the string \"{new string('x', 40)}…\"", e.Message);
        // Exactly 40 characters is the longest text shown in full, so no ellipsis may appear here.
        e = Assert.Throws<ContentException>(() => BuildTemplate($"{{\"name\": \"a\", \"id\": \"{new string('y', 40)}\"}}"));
        Assert.Contains($"the string \"{new string('y', 40)}\"", e.Message);
        // Numbers are cut by the same rule: 43 digits are shown as the first 40 and an ellipsis.
        e = Assert.Throws<ContentException>(() => BuildTemplate("{\"name\": \"a\", \"active\": 1234567890123456789012345678901234567890123}"));
        Assert.Contains("the number 1234567890123456789012345678901234567890…", e.Message);
    }

    /// <summary>
    /// Each row is the file's JSON, the type to load it as and the expected pieces of the message.
    /// The rows move from the outside in: the kind of file, its type, its data, the fields, then
    /// the checks that run on a finished object. The last row is not complete JSON at all and is
    /// named by its file name.
    /// </summary>
    public static TheoryData<string, string, string[]> BadSettings => new()
    {
        { "[]", "TuningAsset", ["Settings/S: expected a file of kind \"settings\""] },
        { """{"kind": "template"}""", "TuningAsset", ["Settings/S: expected a file of kind \"settings\""] },
        { """{"kind": 1}""", "TuningAsset", ["Settings/S: expected a file of kind \"settings\""] },
        { """{"kind": "settings"}""", "TuningAsset", ["Settings/S: settings have no \"type\""] },
        { """{"kind": "settings", "type": 1}""", "TuningAsset", ["Settings/S: \"type\" is a string, found the number 1"] },
        { """{"kind": "settings", "type": "Nope.Missing"}""", "TuningAsset", ["Settings/S: unknown type \"Nope.Missing\""] },
        { """{"kind": "settings", "type": "Engine.Tests.Content.AbstractSettings"}""", "any", ["Settings/S: type \"Engine.Tests.Content.AbstractSettings\" is not a concrete SettingsAsset"] },
        { """{"kind": "settings", "type": "Engine.Tests.Content.ProbeSettings"}""", "TuningAsset", ["Settings/S holds Engine.Tests.Content.ProbeSettings, not a TuningAsset"] },
        { """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": [1]}""", "TuningAsset", ["Settings/S: \"data\" is an object, found an array of 1"] },
        { """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Sped": 1}}""", "TuningAsset", ["Settings/S: TuningAsset has no field \"Sped\""] },
        { """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Speed": "x"}}""", "TuningAsset", ["Settings/S: field \"Speed\": expected a finite number, found the string \"x\""] },
        { """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Fallback": {"asset": "Settings/None"}}}""", "TuningAsset", ["Settings/S: field \"Fallback\": settings asset \"Settings/None\" not found"] },
        { """{"kind": "settings", "type": "Engine.Tests.Content.ProbeSettings", "data": {"Fail": "half made"}}""", "ProbeSettings", ["Settings/S: half made"] },
        { """{"kind": "settings", "type": "Engine.Tests.Content.ProbeSettings", "data": {"Rate": 0}}""", "ProbeSettings", ["Settings/S: field \"Rate\" of ProbeSettings is 0; it must be a positive number"] },
        { """{"kind": "settings", """, "TuningAsset", ["S.json: not valid JSON"] },
    };

    /// <summary>
    /// Loads the one file under the type that the row names.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsAreOneMessageNamingTheFile(string json, string loadAs, string[] expected)
    {
        Write("Settings/S.json", json);
        // A generic argument must be known at compile time, so the row's text chooses between
        // fixed calls. The last arm asks for the base type, which lets the abstract type itself be
        // the fault and not a mismatch with the requested one.
        var e = Assert.Throws<ContentException>(() => loadAs switch
        {
            "TuningAsset" => library.Load<TuningAsset>("Settings/S"),
            "ProbeSettings" => library.Load<ProbeSettings>("Settings/S"),
            _ => (SettingsAsset)library.Load<SettingsAsset>("Settings/S"),
        });
        foreach (var x in expected) Assert.Contains(x, e.Message);
        // Holds for the parser's message as well, which is passed on within the one line.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void SettingsLoadOnceWithTheirDataAndDefaultsForTheRest()
    {
        Write("Settings/S.json", """{"kind": "settings", "type": "Engine.Tests.Content.ProbeSettings", "data": {"Rate": 2.5}}""");
        // Has no "data" at all, which is accepted and means that each field keeps its start value.
        Write("Settings/Bare.json", """{"kind": "settings", "type": "Engine.Tests.Content.ProbeSettings"}""");
        var s = library.Load<ProbeSettings>("Settings/S");
        Assert.Equal(2.5f, s.Rate);
        // Asking by the base type finds the instance already loaded as ProbeSettings, so an asset
        // is shared whatever type it is requested by.
        Assert.Same(s, library.Load<SettingsAsset>("Settings/S"));
        Assert.Equal("Settings/S", s.ContentPath);
        // Rate is 1 here because of the field's initializer, not because of anything in the file.
        Assert.Equal(1, library.Load<ProbeSettings>("Settings/Bare").Rate);
        // Takes the bare data object, without the "kind" and "type" around it that a file needs;
        // the type comes from the generic argument.
        Assert.Equal(3, library.SettingsFromJson<ProbeSettings>("""{"Rate": 3}""").Rate);
        // The same check runs as for a file, and as there is no path, the type's name stands at
        // the front of the message.
        Assert.Contains("ProbeSettings: field \"Rate\" of ProbeSettings is -1", Assert.Throws<ContentException>(() => library.SettingsFromJson<ProbeSettings>("""{"Rate": -1}""")).Message);
    }

    /// <summary>
    /// The first six rows are faults in the scene file itself. In the last two the file is well
    /// formed and the handler registered by the test objects to the value of its section.
    /// </summary>
    public static TheoryData<string, string[]> BadScenes => new()
    {
        { """{"kind": "template"}""", ["Scenes/S: expected a file of kind \"scene\""] },
        { """{"kind": "scene", "name": 3}""", ["Scenes/S: \"name\" is a string, found the number 3"] },
        { """{"kind": "scene", "settings": []}""", ["Scenes/S: \"settings\" is an object, found an array of 0"] },
        { """{"kind": "scene", "objects": {}}""", ["Scenes/S: \"objects\" is an array, found an object"] },
        { """{"kind": "scene", "objects": [{"name": "x", "layer": 99}]}""", ["Scenes/S: \"layer\" of object \"x\" is 99"] },
        { """{"kind": "scene", "extra": 1}""", ["Scenes/S: a scene has no property \"extra\""] },
        { """{"kind": "scene", "settings": {"probe": "fails"}}""", ["Scenes/S: settings section \"probe\": probe says no"] },
        { """{"kind": "scene", "settings": {"probe": "faults"}}""", ["Scenes/S: settings section \"probe\": probe is broken"] },
    };

    /// <summary>
    /// Registers the section before loading, because the handler is called while the scene is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void BadScenesAreOneMessageNamingTheFile(string json, string[] expected)
    {
        library.RegisterSceneSection("probe", j =>
        {
            // The two throws differ in type on purpose: a ContentException and any other exception
            // must both come out as a ContentException that names the scene and the section.
            if (j.GetString() == "fails") throw new ContentException("probe says no");
            if (j.GetString() == "faults") throw new ArgumentException("probe is broken");
        });
        Write("Scenes/S.json", json);
        // LoadScene takes the name below the "Scenes" folder, while messages and ContentPath
        // include the folder.
        var e = Assert.Throws<ContentException>(() => library.LoadScene("S"));
        foreach (var x in expected) Assert.Contains(x, e.Message);
    }

    [Fact]
    public void AScenesNameSectionsAndObjectsAreRead()
    {
        // Accepts any value, so the test is about what is kept and not about what the handler
        // thinks of it.
        library.RegisterSceneSection("probe", _ => { });
        Write("Scenes/S.json", """{"kind": "scene", "settings": {"probe": "ok", "other": 1}, "objects": [{"name": "x"}, {"name": "y"}]}""");
        Write("Scenes/N.json", """{"kind": "scene", "name": "Named"}""");
        var s = library.LoadScene("S");
        // With no "name" in the file the scene is called after the file.
        Assert.Equal(("S", "Scenes/S"), (s.Name, s.ContentPath));
        // The section "other" has no handler and is kept all the same. The keys are sorted first,
        // so the test does not depend on the order they are stored in.
        Assert.Equal(["other", "probe"], s.Settings.Keys.Order());
        Assert.Equal(["x", "y"], s.Objects.Select(o => o.Name));
        Assert.Equal("Named", library.LoadScene("N").Name);
        Assert.Contains("scene \"None\" not found", Assert.Throws<ContentException>(() => library.LoadScene("None")).Message);
    }

    /// <summary>
    /// The order of steps matters: Blob must be asked for once before its kind is registered, and
    /// the settings must be loaded before they are requested as a template.
    /// </summary>
    [Fact]
    public void TheLibrarySaysWhichFileAndKindItCannotLoad()
    {
        Write("Settings/S.json", """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset"}""");
        Write("Prefabs/NoRoot.json", """{"kind": "template"}""");
        Write("Prefabs/Wrong.json", """{"kind": "settings"}""");
        // Puts the asset in the library, so the next request for the same path with another type
        // can be answered with what it is.
        library.Load<TuningAsset>("Settings/S");
        // Returns the message of the exception and fails the test when the action throws none or
        // another type.
        string Fails(Action load) => Assert.Throws<ContentException>(load).Message;

        Assert.Equal("\"Settings/S\" is a TuningAsset, not a TemplateAsset", Fails(() => library.Load<TemplateAsset>("Settings/S")));
        // No kind is registered for Blob yet, so the fault is the type and the file is not looked
        // for.
        Assert.Equal("no loader for assets of type Blob (\"Things/B\")", Fails(() => library.Load<Blob>("Things/B")));
        Assert.StartsWith("template \"Prefabs/None\" not found (", Fails(() => library.Load<TemplateAsset>("Prefabs/None")));
        Assert.Equal("Prefabs/NoRoot: a template has a \"root\" object", Fails(() => library.Load<TemplateAsset>("Prefabs/NoRoot")));
        Assert.Equal("Prefabs/Wrong: expected a file of kind \"template\"", Fails(() => library.Load<TemplateAsset>("Prefabs/Wrong")));
        // A missing file is reported with the full path that was tried, extension included, so a
        // reader can see where it was expected.
        Assert.StartsWith("settings asset \"Settings/None\" not found (" + Path.Combine(root, "Settings/None.json"), Fails(() => library.Load<TuningAsset>("Settings/None")));

        // The loader picks its behaviour by content path: one path fails with a foreign exception,
        // one with a ContentException, and the rest read the file as text. No writer is given,
        // which the later save depends on.
        library.RegisterKind<Blob>("blob", ".blob", (_, path, s) => path switch
        {
            "Things/Bad" => throw new InvalidDataException("garbled"),
            "Things/Refused" => throw new ContentException("Things/Refused: says no"),
            _ => new Blob { Text = new StreamReader(s).ReadToEnd() },
        });
        // The file must exist, as otherwise the library would report it missing before calling the
        // loader.
        Write("Things/Bad.blob", "x");
        Write("Things/Refused.blob", "x");
        // A ContentException from a loader passes through as it is, with no second prefix.
        Assert.Equal("Things/Refused: says no", Fails(() => library.Load<Blob>("Things/Refused")));
        Assert.StartsWith("blob \"Things/B\" not found (" + Path.Combine(root, "Things/B.blob"), Fails(() => library.Load<Blob>("Things/B")));
        // Any other exception is wrapped: the full file path and the name of the kind are put
        // before its own message.
        Assert.Equal($"{Path.Combine(root, "Things/Bad.blob")}: cannot read blob: garbled", Fails(() => library.Load<Blob>("Things/Bad")));
        // a second kind of the same path is its own asset beside the first
        Write("Things/B.blob", "\uFEFFhello");
        Assert.Equal("hello", library.Load<Blob>("Things/B").Text); // the byte-order mark is no part of it
        Assert.Equal("Things/B", library.Load<Blob>("Things/B").ContentPath);
        // The kind is known but was registered without a writer, which gives another message than
        // a type with no such registration.
        Assert.Equal("assets of kind blob cannot be written", Fails(() => library.SaveAsset(new Blob(), "Things/C")));
        // Templates are written by SaveTemplate from a live object, so this general route has no
        // writer for them.
        Assert.Equal("no writer for assets of type TemplateAsset", Fails(() => library.SaveAsset(new TemplateAsset(new ObjectNode()), "Things/C")));
    }

    /// <summary>
    /// No file is written for these rows, so each refusal comes from the path alone. A part is
    /// invalid when it is "." or ".." or has no text, as between the two slashes of "a//b" or after
    /// the one that ends "a/". Backslashes separate parts too, which is how the ".." in "a\.." is
    /// seen, and the message quotes the path as it was given.
    /// </summary>
    [Theory]
    [InlineData("", "empty content path")]
    [InlineData("  ", "empty content path")]
    [InlineData("/etc/passwd", "content path \"/etc/passwd\" must be relative")]
    [InlineData("C:/x", "content path \"C:/x\" must be relative")]
    [InlineData("a//b", "content path \"a//b\" has an invalid part")]
    [InlineData("./a", "content path \"./a\" has an invalid part")]
    [InlineData("a\\..", "content path \"a\\..\" has an invalid part")]
    [InlineData("a/", "content path \"a/\" has an invalid part")]
    public void APathThatCouldLeaveTheContentFolderIsRefused(string path, string message) =>
        Assert.Equal(message, Assert.Throws<ContentException>(() => library.Load<TuningAsset>(path)).Message);

    [Fact]
    public void BackslashesInAPathAreFolders()
    {
        Write("Settings/S.json", """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset"}""");
        // Both spellings must lead to one cache entry; without the common form the file would be
        // loaded twice as two separate assets.
        Assert.Same(library.Load<TuningAsset>("Settings/S"), library.Load<TuningAsset>("Settings\\S"));
        Assert.Equal("Settings/S", ContentLibrary.Normalize("Settings\\S"));
    }

    [Fact]
    public void AnAssetOfADerivedTypeIsSavedByItsKindsWriter()
    {
        // The kind is registered for the base type with both a reader and a writer, and LoudBlob
        // is never mentioned.
        library.RegisterKind<BlobBase>("blob", ".blob", (_, _, s) => new BlobBase { Text = new StreamReader(s).ReadToEnd() },
            (_, b, s) => s.Write(System.Text.Encoding.UTF8.GetBytes(b.Text)));
        // The object's own type is the derived one, so the library has to walk from it to the kind
        // registered for its base.
        var loud = new LoudBlob { Text = "HEY" };
        library.SaveAsset(loud, "Things/Loud");
        Assert.Equal("HEY", File.ReadAllText(Path.Combine(root, "Things/Loud.blob")));
        // Saving gives the asset its path, so other assets can refer to it from now on.
        Assert.Equal("Things/Loud", loud.ContentPath);
        // A saved asset is put in the cache: the load returns this very object and not a BlobBase
        // read from the file.
        Assert.Same(loud, library.Load<BlobBase>("Things/Loud"));
        // Looking up by the derived type ends at the same kind and so at the same ".blob"
        // extension.
        Assert.True(library.Exists<LoudBlob>("Things/Loud"));
    }

    [Fact]
    public void SettingsOfEveryKindOfValueReadBackAsSaved()
    {
        var link = new TuningAsset { Speed = 6 };
        // Saved before the asset that links to it, because this is what gives it the path the
        // reference is written with.
        library.SaveSettings(link, "Settings/Link");
        // Each value differs from its default, so a field that was skipped would show. Turn has
        // length 1, as 0.36 + 0.64 = 1, and is therefore not altered by normalising.
        var saved = new AllKinds
        {
            Tint = new Color(0.25f, 0.5f, 0.75f, 0.125f), Size = new Vector2(1, 2), At = new Vector3(3, 4, 5), Edge = new Vector4(6, 7, 8, 9),
            Turn = new Quaternion(0, 0.6f, 0, 0.8f), Precise = 0.1, Mode = ProbeMode.Fast, Link = link, Steps = [1.5f, -2], Label = "关卡 é",
        };
        library.SaveSettings(saved, "Settings/All");
        string text = File.ReadAllText(Path.Combine(root, "Settings/All.json"));
        // The file ends in a line break, written as a bare line feed.
        Assert.EndsWith("}\n", text);
        // Depends on the indent of two spaces per level: "asset" lies three levels deep and so has
        // six.
        Assert.Contains("\"Link\": {\n      \"asset\": \"Settings/Link\"", text);
        Assert.Contains("\"Mode\": \"Fast\"", text);
        Assert.Contains("\"Label\": \"关卡 é\"", text); // text stays readable
        // Without this the load would return the saved object itself, and the comparison would
        // prove nothing about the file.
        library.ClearCache();
        var read = library.Load<AllKinds>("Settings/All");
        Assert.Equal((saved.Tint, saved.Size, saved.At, saved.Edge, saved.Turn, saved.Precise, saved.Mode), (read.Tint, read.Size, read.At, read.Edge, read.Turn, read.Precise, read.Mode));
        // The link is followed by loading its own file, which was dropped from the cache as well.
        Assert.Equal(6, read.Link!.Speed);
        Assert.Equal(saved.Steps, read.Steps);
        Assert.Equal(saved.Label, read.Label);

        // an asset not saved yet has no path to refer to it by
        var e = Assert.ThrowsAny<Exception>(() => library.SaveSettings(new AllKinds { Link = new TuningAsset() }, "Settings/Unsaved"));
        Assert.Contains("TuningAsset has no content path; save it before saving what refers to it", e.ToString());
        // a null asset reference is no reference
        Write("Settings/Null.json", """{"kind": "settings", "type": "Engine.Tests.Content.AllKinds", "data": {"Link": null}}""");
        // Must stay null and not be taken for a reference without a path.
        Assert.Null(library.Load<AllKinds>("Settings/Null").Link);
        // without a library there is nothing to load a reference through
        var options = ContentJson.Create(null);
        var noLibrary = Assert.Throws<System.Text.Json.JsonException>(() => System.Text.Json.JsonSerializer.Deserialize<LinkHolder>("""{"Link": {"asset": "Settings/Link"}}""", options));
        Assert.Equal("Asset references need a content library", noLibrary.Message);
    }

    [Fact]
    public void ATreeThatFailsIsGoneFromItsSceneAndAClonedOneIsNotCheckedAgain()
    {
        var scene = new Scene("check");
        Write("Prefabs/Bad.json", """{"kind": "template", "root": {"name": "a", "children": [{"name": "b", "components": [{"type": "Engine.Tests.Content.CheckedProbe", "fields": {"count": -1}}]}]}}""");
        // The object "a" is sound and the fault lies in its child, so part of the tree may exist
        // by the time the check fails.
        var e = Assert.Throws<ContentException>(() => Templates.Build(scene, library.Load<TemplateAsset>("Prefabs/Bad"), null, library));
        Assert.Equal("Prefabs/Bad: field \"count\" of CheckedProbe on \"a/b\" is negative", e.Message);
        // The failed build must leave nothing in the scene, or callers would be left with half a
        // tree.
        Assert.Empty(scene.Roots);

        // a scene's roots go together when one of them fails
        Write("Scenes/Two.json", """{"kind": "scene", "objects": [{"name": "fine"}, {"name": "bad", "components": [{"type": "Engine.Tests.Content.CheckedProbe", "fields": {"count": -2}}]}]}""");
        Assert.Contains("Scenes/Two: field \"count\"", Assert.Throws<ContentException>(() => Templates.BuildScene(scene, library.LoadScene("Two"), library)).Message);
        Assert.Empty(scene.Roots);

        // values set by code went through no check of content, and a clone keeps them
        var live = scene.CreateObject("live");
        // Sets a value that content could not contain; the field is assigned directly and nothing
        // checks it.
        live.Attach<CheckedProbe>().count = -3;
        var clone = Templates.Clone(live, null, library);
        // Were the clone checked as content is, it would throw on -3 instead of keeping it.
        Assert.Equal(-3, clone.Find<CheckedProbe>()!.count);

        // a template made in code is named by its root
        var node = new ObjectNode { Name = "code" };
        // The field's value is valid JSON, so the unknown name is the one thing wrong with this
        // node.
        node.Components.Add(new ComponentNode { Type = typeof(CheckedProbe), Fields = { ["nope"] = new JsonFieldValue(System.Text.Json.JsonDocument.Parse("1").RootElement) } });
        Assert.Equal("code: Engine.Tests.Content.CheckedProbe on \"code\" has no stored field \"nope\"",
            Assert.Throws<ContentException>(() => Templates.Build(scene, new TemplateAsset(node), null, library)).Message);
    }

    [Fact]
    public void OnlyARegularFileUnderTheCapIsRead()
    {
        Directory.CreateDirectory(Path.Combine(root, "Settings"));
        // A pipe has the right name and extension, so just its type on disk tells it from a
        // settings file.
        string pipe = Path.Combine(root, "Settings/Pipe.json");
        // Runs the system's mkfifo command and waits for it, so the pipe exists before the load.
        // Opening a pipe for reading normally blocks until a writer appears, so the library has to
        // refuse it before opening it or this test would hang.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [pipe])) p.WaitForExit();
        Assert.Equal($"{pipe}: it is a named pipe, not a file", Assert.Throws<ContentException>(() => library.Load<TuningAsset>("Settings/Pipe")).Message);
        string big = Path.Combine(root, "Settings/Big.json");
        // Sets the length without writing data, which makes a file one byte over the limit
        // cheaply: 64 * 1024 * 1024 + 1 = 67108865. The file is closed before it is loaded.
        using (var f = File.Create(big)) f.SetLength(ContentLibrary.MaxFileBytes + 1);
        Assert.Equal($"{big}: it is 67108865 bytes, more than the 67108864 bytes such a file may hold",
            Assert.Throws<ContentException>(() => library.Load<TuningAsset>("Settings/Big")).Message);
    }

    [Fact]
    public void ACloneCopiesEveryPropertyAndSharesItsAssets()
    {
        // Sets up the three places a reference can lead to: an asset, an object outside the cloned
        // tree and one inside it. Each is treated in its own way by the clone.
        var scene = new Scene("clone");
        var a = scene.CreateObject("a");
        a.Layer = 3;
        a.Transform.SetLocal(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(1, 0, 0), new Vector3(1, 2, 1));
        var p = a.Attach<Probe>();
        p.Enabled = false;
        // Has no content path, which does not matter here because a clone passes the asset on and
        // does not write it.
        p.tuning = new TuningAsset { Speed = 9 };
        p.tint = new Color(0.5f, 0.25f, 1, 1);
        // A root of its own, next to "a" and not below it, so it is not part of what gets cloned.
        var target = scene.CreateObject("target").Attach<ProbeTarget>();
        p.aim = target;
        var inner = scene.CreateObject("inner", a.Transform);
        inner.Active = false;
        var h = inner.Attach<Holder>();
        // Includes a null, to see that the clone keeps the length and the places of the list.
        p.many = [h, null];
        p.thing = inner;

        var copy = Templates.Clone(a, null, library);
        Assert.Equal((3, new Vector3(1, 2, 3), new Vector3(1, 2, 1)), (copy.Layer, copy.Transform.LocalPosition, copy.Transform.LocalScale));
        Assert.Equal(a.Transform.LocalRotation, copy.Transform.LocalRotation);
        var q = copy.Find<Probe>()!;
        Assert.False(q.Enabled);
        Assert.Same(p.tuning, q.tuning); // assets are shared, not copied
        Assert.Same(target, q.aim);      // what lies outside the tree stays the same
        Assert.Equal(p.tint, q.tint);
        var copiedInner = copy.Transform.Children[0].Owner;
        Assert.False(copiedInner.Active);
        // A reference into the tree is moved to the matching copy; if it still led to the source,
        // changing the clone would change the original.
        Assert.Same(copiedInner, q.thing);
        // The same holds inside a list, entry by entry.
        Assert.Equal([copiedInner.Find<Holder>(), null], q.many);
    }

    [Fact]
    public void ExistsAndPreloadLookForTheFileOfEachKind()
    {
        // Must come before the calls for Blob, since the extension to look for is taken from the
        // registered kind.
        library.RegisterKind<Blob>("blob", ".blob", (_, _, s) => new Blob { Text = new StreamReader(s).ReadToEnd() });
        Write("Things/B.blob", "one");
        Write("Settings/S.json", """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Speed": 2}}""");
        Write("Prefabs/T.json", """{"kind": "template", "root": {"name": "t"}}""");
        Write("Prefabs/Broken.json", """{"kind": "template", "root": 1}""");
        Assert.True(library.Exists<Blob>("Things/B"));
        // The file is there but ends in ".json", and the kind of Blob looks for ".blob".
        Assert.False(library.Exists<Blob>("Settings/S"));
        Assert.True(library.Exists<TuningAsset>("Settings/S"));
        Assert.False(library.Exists<TemplateAsset>("Things/B"));

        // Preload is given a path with no type, so it has to find out for itself which kinds have
        // a file there. The broken and the missing path are included because neither may throw.
        foreach (var p in new[] { "Things/B", "Settings/S", "Prefabs/T", "Prefabs/Broken", "Nothing/Here" }) library.Preload(p);
        // preloaded assets are what later loads return, even once their files changed
        Write("Things/B.blob", "two");
        Write("Settings/S.json", """{"kind": "settings", "type": "Engine.Tests.Scenes.TuningAsset", "data": {"Speed": 3}}""");
        Write("Prefabs/T.json", """{"kind": "template", "root": {"name": "u"}}""");
        // Preloading a path a second time must not replace the asset that is already held.
        library.Preload("Things/B");
        // Still the first text, although the file has said "two" since before the second preload.
        Assert.Equal("one", library.Load<Blob>("Things/B").Text);
        Assert.Equal(2, library.Load<TuningAsset>("Settings/S").Speed);
        // The root is still "t" and not the "u" now in the file, so templates are kept like other
        // assets.
        Assert.Equal("t", library.Load<TemplateAsset>("Prefabs/T").Root.Name);
        Assert.Equal("Prefabs/T", library.Load<TemplateAsset>("Prefabs/T").ContentPath);
        // a file that failed to preload fails again when it is loaded
        Assert.Contains("Prefabs/Broken", Assert.Throws<ContentException>(() => library.Load<TemplateAsset>("Prefabs/Broken")).Message);
    }

    [Fact]
    public void ReferencedAssetsListsEveryAssetPathOnceInOrder()
    {
        // References are hidden at several depths, within objects and nested arrays, under a field
        // that is really an array of whole numbers. The template still loads, as field values are
        // matched to their types when a tree is built. The entry {"asset": 3} is no path and must
        // be passed over.
        Write("Prefabs/T.json", """
            {"kind": "template", "root": {"name": "a", "components": [{"type": "Engine.Tests.Content.Probe", "fields": {"tuning": {"asset": "S/B"},
              "numbers": [{"deep": {"asset": "S/A"}}, [{"asset": "S/C"}], {"asset": 3}]}}],
             "children": [{"name": "b", "components": [{"type": "Engine.Tests.Content.Probe", "fields": {"tuning": {"asset": "S/A"}}}]}]}}
            """);
        var t = library.Load<TemplateAsset>("Prefabs/T");
        // In the file the order is S/B, S/A, S/C and then S/A again, so the result shows both the
        // sorting and the removal of the duplicate.
        Assert.Equal(["S/A", "S/B", "S/C"], ContentLibrary.ReferencedAssets([t.Root]));
    }

    [Fact]
    public void ASavedTreeReadsBackAsItWasWithDefaultsLeftOut()
    {
        // The tree mixes changed and untouched values, because the second half of the test checks
        // which of them reach the file.
        var scene = new Scene("save");
        var a = scene.CreateObject("a");
        a.Layer = 5;
        a.Active = false;
        a.Transform.SetLocal(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), new Vector3(2, 2, 2));
        var probe = a.Attach<Probe>();
        probe.Enabled = false;
        probe.speed = 7;
        var b = scene.CreateObject("b", a.Transform);
        var holder = b.Attach<Holder>();
        // Has nothing but a name, to show the least that is written for an object.
        scene.CreateObject("empty", a.Transform);
        // This reference, and the one in the list, are the reason the Holder needs an id in the
        // file.
        probe.partner = holder;
        probe.many = [holder, null];
        library.SaveTemplate(a, "Prefabs/Saved");
        string text = File.ReadAllText(Path.Combine(root, "Prefabs/Saved.json"));
        // Makes the load below read the file and not take a template from memory.
        library.ClearCache();

        var copy = Templates.Build(new Scene("load"), library.Load<TemplateAsset>("Prefabs/Saved"), null, library);
        Assert.Equal((5, false, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (copy.Layer, copy.Active, copy.Transform.LocalPosition, copy.Transform.LocalScale));
        // Compares by dot product, which is 1 for equal unit rotations, because writing and
        // normalising may change the last digits.
        Assert.True(Quaternion.Dot(a.Transform.LocalRotation, copy.Transform.LocalRotation) > 0.9999f);
        var p = copy.Find<Probe>()!;
        Assert.Equal((false, 7f), (p.Enabled, p.speed));
        var h = copy.Transform.Children[0].Owner.Find<Holder>();
        // The id in the file leads to the new Holder in the new scene, not to the one that was
        // saved.
        Assert.Same(h, p.partner);
        Assert.Equal([h, null], p.many);
        // the child holds only its defaults and is referred to; the other objects are not
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var child = doc.RootElement.GetProperty("root").GetProperty("children")[0];
        Assert.Equal(["name", "components"], child.EnumerateObject().Select(x => x.Name));
        // The Holder is enabled, which is the default and so is left out; its id is there because
        // the Probe refers to it.
        Assert.Equal(["type", "id", "fields"], child.GetProperty("components")[0].EnumerateObject().Select(x => x.Name));
        // Nothing refers to the root object, so it gets no id.
        Assert.False(doc.RootElement.GetProperty("root").TryGetProperty("id", out _));
        Assert.Equal(["name"], doc.RootElement.GetProperty("root").GetProperty("children")[1].EnumerateObject().Select(x => x.Name));
        // The names are compared in order, so this also fixes the order in which an object's
        // properties are written.
        Assert.Equal(["name", "layer", "active", "position", "rotation", "scale", "components", "children"], doc.RootElement.GetProperty("root").EnumerateObject().Select(x => x.Name));
        // The Probe is the reverse of the Holder: it is disabled, so that is written, and it has
        // no id as nothing refers to it.
        Assert.Equal(["type", "enabled", "fields"], doc.RootElement.GetProperty("root").GetProperty("components")[0].EnumerateObject().Select(x => x.Name));
    }

    [Fact]
    public void AWriteSetReachesItsFilesOnlyWhenCommitted()
    {
        // Saved outside a set, so it goes to the file at once and gives the state to compare with.
        library.SaveSettings(new TuningAsset { Speed = 1 }, "Settings/A");
        var file = Path.Combine(root, "Settings/A.json");
        string before = File.ReadAllText(file);
        // Disposed without Commit, which drops the writes collected inside.
        using (library.BeginWrites())
        {
            // Sets do not nest: a second one is refused while the first is open.
            Assert.Throws<InvalidOperationException>(() => library.BeginWrites());
            library.SaveSettings(new TuningAsset { Speed = 2 }, "Settings/A");
            library.SaveSettings(new TuningAsset { Speed = 2 }, "Settings/B");
            // Read within the set, to show that the file is untouched before the end as well as
            // after it.
            Assert.Equal(before, File.ReadAllText(file));
        } // not committed: nothing changed, nothing left behind
        Assert.Equal(before, File.ReadAllText(file));
        // One file in the folder means that neither B nor any temporary file was left.
        Assert.Equal([file], Directory.GetFiles(Path.Combine(root, "Settings")));

        // Disposing this set after its commit must not undo what was committed.
        using (var set = library.BeginWrites())
        {
            library.SaveSettings(new TuningAsset { Speed = 3 }, "Settings/A");
            library.SaveSettings(new TuningAsset { Speed = 3 }, "Settings/B");
            set.Commit();
            // a commit ends the set: the next save goes straight to its file, and another set may begin
            library.SaveSettings(new TuningAsset { Speed = 4 }, "Settings/C");
            // The using block is still open, yet a new set may begin because the commit has
            // already ended the first.
            library.BeginWrites().Dispose();
        }
        // The cache may hold assets from the dropped set too, so it is emptied and the speeds
        // below come from the files.
        library.ClearCache();
        Assert.Equal([3f, 3f, 4f], new[] { "A", "B", "C" }.Select(n => library.Load<TuningAsset>("Settings/" + n).Speed));
        // Three files for A, B and C, so the commit left no temporary ones.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(root, "Settings")).Length);
    }

    [Fact]
    public void TheContentFolderIsTheOneGivenThenTheVariableThenTheCheckout()
    {
        const string Variable = "SOMEGAME_CONTENT";
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable(Variable);
        try
        {
            Environment.SetEnvironmentVariable(Variable, root);
            // The given folder wins although the variable is set, and it is returned as it is; the
            // test never creates it.
            Assert.Equal("/given", ContentLibrary.LocateRoot("/given", Variable));
            Assert.Equal(root, ContentLibrary.LocateRoot(null, Variable));
            // without a variable of the program's the engine reads none
            Assert.EndsWith(Path.Combine("content", "Resources"), ContentLibrary.LocateRoot());
            Environment.SetEnvironmentVariable(Variable, null);
            // The name is passed but nothing is set under it, so the search falls through to the
            // checkout's own folder.
            Assert.EndsWith(Path.Combine("content", "Resources"), ContentLibrary.LocateRoot(null, Variable));
            Assert.EndsWith(Path.Combine("content", "Resources"), ContentLibrary.LocateRoot("", Variable));
        }
        finally { Environment.SetEnvironmentVariable(Variable, saved); }
    }

    [Fact]
    public void ValueChecksNameTheFileTheOwnerAndTheField()
    {
        // The two texts are the file and the owner, and each message is put together from them and
        // the field's name: "Scenes/X: field "f" of Body on "j" ...".
        var check = new ContentCheck("Scenes/X", "Body on \"j\"");
        string Fails(Action a) => Assert.Throws<ContentException>(a).Message;
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is NaN; it must be a finite number", Fails(() => check.Finite("f", float.NaN)));
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is 0; it must be a positive number", Fails(() => check.Positive("f", 0)));
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is -0.5; it must be 0 or more", Fails(() => check.NotNegative("f", -0.5f)));
        // The value is printed in its shortest form, so 0.00005 appears as 5E-05.
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is 5E-05; it must be from 0.0001 to 1000000", Fails(() => check.Extent("f", 0.00005f)));
        // One bad side is enough, and the message shows the whole vector and not the side alone.
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is (1, 0, 1); every side must be from 0.0001 to 1000000", Fails(() => check.Extents("f", new Vector3(1, 0, 1))));
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is (1, 2000000); both sides must be from 0.0001 to 1000000", Fails(() => check.Extents("f", new Vector2(1, 2e6f))));
        // Mass has no smallest size as extents do: it may be as small as one likes above 0, up to
        // the same upper limit.
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is 2000000; it must be above 0 and at most 1000000", Fails(() => check.Mass("f", 2e6f)));
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is missing; it must name an object of the tree", Fails(() => check.Present("f", null)));
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is 5; it must be from 1 to 4", Fails(() => check.InRange("f", 5, 1, 4)));
        // A value that is not finite gets its own wording, distinct from one that is finite but
        // too far out.
        Assert.Equal("Scenes/X: field \"f\" of Body on \"j\" is (0, 0, NaN); content numbers are finite", Fails(() => check.Coordinates("f", new Vector3(0, 0, float.NaN))));
        Assert.Contains("beyond ±1000000", Fails(() => check.Coordinates("f", new Vector3(0, -1000001, 0))));

        // each side and each bound on its own
        (Action Check, bool Ok)[] cases =
        [
            (() => check.Finite("f", 1), true), (() => check.Finite("f", float.PositiveInfinity), false),
            (() => check.Positive("f", 1e-30f), true), (() => check.Positive("f", -1), false), (() => check.Positive("f", float.PositiveInfinity), false),
            (() => check.NotNegative("f", 0), true), (() => check.NotNegative("f", float.PositiveInfinity), false), (() => check.NotNegative("f", float.NaN), false),
            (() => check.Extent("f", 0.0001f), true), (() => check.Extent("f", 1e6f), true), (() => check.Extent("f", 1.0001e6f), false),
            (() => check.Extents("f", new Vector3(0.0001f, 1e6f, 1)), true),
            (() => check.Extents("f", new Vector3(0, 1, 1)), false), (() => check.Extents("f", new Vector3(1, 1, 2e6f)), false),
            (() => check.Extents("f", new Vector2(0.0001f, 1e6f)), true), (() => check.Extents("f", new Vector2(0, 1)), false),
            (() => check.Mass("f", 1e6f), true), (() => check.Mass("f", 1e-20f), true), (() => check.Mass("f", 0), false), (() => check.Mass("f", float.NaN), false),
            (() => check.Present("f", new object()), true),
            (() => check.InRange("f", 1, 1, 4), true), (() => check.InRange("f", 4, 1, 4), true), (() => check.InRange("f", 0.99f, 1, 4), false),
            (() => check.Coordinates("f", new Vector3(1e6f, -1e6f, 0)), true), (() => check.Coordinates("f", new Vector3(float.PositiveInfinity, 0, 0)), false),
            (() => check.Coordinates("f", new Vector3(0, float.NaN, 0)), false), (() => check.Coordinates("f", new Vector3(0, 0, 1.1e6f)), false),
            (() => check.Coordinates("f", new Vector3(-1.1e6f, 0, 0)), false),
        ];
        // The cases show which bounds belong to the range: 0.0001 and 1000000 are accepted as an
        // extent, 1 and 4 in a range of 1 to 4, and 0 where a value must not be negative. NaN and
        // infinity are refused wherever they are tried.
        for (int i = 0; i < cases.Length; i++)
        {
            // Gives null when nothing was thrown, so accepted and refused values can go through
            // one loop.
            var thrown = Record.Exception(cases[i].Check);
            // The index is part of the message because the cases have no names of their own.
            Assert.True(cases[i].Ok ? thrown is null : thrown is ContentException, $"case {i}: {thrown?.Message ?? "accepted"}");
        }
    }

    [Fact]
    public void SingleValuesOutsideDocumentsAreCheckedToo()
    {
        // These helpers get a label in place of file, owner and field, and each message starts
        // with it.
        string Fails(Action a) => Assert.Throws<ContentException>(a).Message;
        Assert.Equal("w is NaN; content numbers are finite", Fails(() => ContentValues.Finite(double.NaN, "w")));
        Assert.Equal("w is -Infinity; content numbers are finite", Fails(() => ContentValues.Finite(double.NegativeInfinity, "w")));
        // The value is finite as a double but past the range of a float, so it is refused with a
        // reason of its own.
        Assert.Equal("w is -1E+39, too large for a 32-bit float", Fails(() => ContentValues.Finite(-1e39, "w")));
        // The largest float is itself allowed; the limit is what a float can hold.
        Assert.Equal(float.MaxValue, ContentValues.Finite(float.MaxValue, "w"));
        Assert.Equal("w has a number that is not finite; content numbers are finite", Fails(() => ContentValues.Rotation(new Quaternion(0, 0, float.NaN, 1), "w")));
        // Covers the components that the check above did not, so each of the four is tested on its
        // own.
        foreach (var bad in new[] { new Quaternion(float.PositiveInfinity, 0, 0, 1), new Quaternion(0, float.NaN, 0, 1), new Quaternion(0, 0, 0, float.NaN) })
            Assert.Contains("not finite", Fails(() => ContentValues.Rotation(bad, "w")));
        // a length that overflows is no rotation either
        Assert.Contains("which is no rotation", Fails(() => ContentValues.Rotation(new Quaternion(3e38f, 3e38f, 0, 0), "w")));
        // Not zero, but so short that its direction is not taken as meaningful.
        Assert.Contains("which is no rotation", Fails(() => ContentValues.Rotation(new Quaternion(1e-7f, 0, 0, 0), "w")));
        // The length is 5, from 9 + 16 = 25, so the parts become 3 / 5 and 4 / 5.
        Assert.Equal(new Quaternion(0, 0.6f, 0, 0.8f), ContentValues.Rotation(new Quaternion(0, 3, 0, 4), "w"));
        Assert.Equal("w is (0, 0, Infinity); content numbers are finite", Fails(() => ContentValues.Coordinates(new Vector3(0, 0, float.PositiveInfinity), "w")));
        Assert.Equal("w is (1000001, 0, 0), beyond ±1000000", Fails(() => ContentValues.Coordinates(new Vector3(1000001, 0, 0), "w")));
        // Both limits are inside the allowed range, on the negative side as well as the positive.
        Assert.Equal(new Vector3(-1e6f, 1e6f, 0), ContentValues.Coordinates(new Vector3(-1e6f, 1e6f, 0), "w"));
        // The elements are used by index below. Both large numbers are valid JSON, so it is the
        // conversion that must refuse them: 1e400 as a float and 3000000000 as an int, whose
        // largest value is 2147483647.
        using var doc = System.Text.Json.JsonDocument.Parse("""[true, false, "s", null, 2.5, 1e400, 3000000000]""");
        var e = doc.RootElement;
        Assert.True(ContentValues.Bool(e[0], "w"));
        Assert.False(ContentValues.Bool(e[1], "w"));
        Assert.Equal("s", ContentValues.String(e[2], "w"));
        Assert.Equal("w is a string, found null", Fails(() => ContentValues.String(e[3], "w")));
        Assert.Equal("w is true or false, found the number 2.5", Fails(() => ContentValues.Bool(e[4], "w")));
        Assert.Equal(2.5f, ContentValues.Float(e[4], "w"));
        // Checks for the label alone and leaves the rest of the wording open.
        Assert.Contains("w", Fails(() => ContentValues.Float(e[5], "w")));
        Assert.Equal("w: 3000000000 is not a whole number from -2147483648 to 2147483647", Fails(() => ContentValues.Int(e[6], "w")));
        Assert.Equal("w is an object, found true", Fails(() => ContentValues.Object(e[0], "w")));
        Assert.Equal("w is an array, found the string \"s\"", Fails(() => ContentValues.Array(e[2], "w")));
    }
}
