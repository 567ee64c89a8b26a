/*
 * Checks how content files, the injection container and scenes work together. Small assets, plain
 * classes and components defined here record what was injected and when, and the tests compare
 * those records. Most tests write JSON into a TestHost, then load it directly or start a scene
 * whose TestInstaller supplies the bindings. Within a scene start the order is installer first,
 * then injection, then OnCreated. Holder.Log is static and shared, so tests that read it clear it
 * first.
 */
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// The JSON data matches these public fields by name, and a name without a field is an error.
/// Fallback lets one asset refer to another, so saving has to handle references as well as plain
/// values.
/// </summary>
public class TuningAsset : SettingsAsset
{
    public float Speed = 1;
    public Vector3 Offset;
    public List<int> Levels = new();
    public TuningAsset? Fallback;
}

public class Service { public int Made; }

public class Consumer
{
    [Injected] public Service? service;
    public TuningAsset? tuning;
    public readonly List<string> order = new();

    [Injected]
    private void Construct(TuningAsset t)
    {
        // The service field is filled by injection, so finding it null here would mean that the
        // method ran before the fields were set.
        order.Add(service == null ? "method-before-fields" : "method-after-fields");
        tuning = t;
    }
}

public class ConsumerChild : Consumer
{
    /// <summary>
    /// A second injected method, declared on the subclass, makes the order between base and
    /// subclass visible in the list.
    /// </summary>
    [Injected] void Inject(Service s) => order.Add("child");
}

/// <summary>
/// Authored fields are what scenes and templates save and copy, including references to other
/// components, while service comes from the container. Tests set the label right after Attach, and
/// OnCreated runs later, so the log shows the label along with whether the service had arrived.
/// </summary>
public class Holder : Wobblepath.Engine.Scenes.Component
{
    public static readonly List<string> Log = new();
    [Authored] public string label = "";
    [Authored] public Holder? partner;
    [Authored] public Transform? target;
    [Authored] public Holder[] group = [];
    [Authored] public TuningAsset? tuning;
    [Injected] public Service? service;

    protected internal override void OnCreated() => Log.Add($"{label}:created:{(service != null ? "injected" : "empty")}");
}

public class TestInstaller : Installer
{
    public static Action<Container>? Extra;
    public override void InstallBindings(Container c)
    {
        c.BindSingle<Service>();
        // Some tests start a scene without writing this file, so binding has to work without it;
        // the asset is needed only once something asks for a TuningAsset.
        c.BindSettingsAsset<TuningAsset>("Settings/Tuning");
        Extra?.Invoke(c);
    }
}

public class InjectionAndContentTests
{
    /// <summary>
    /// The type name must match the full name of the class above, or loading fails. The shared
    /// Speed of 2.5 differs from the field's default of 1, so a value that was never read would be
    /// noticed.
    /// </summary>
    const string Tuning = """{"kind":"settings","type":"Engine.Tests.Scenes.TuningAsset","data":{"Speed":2.5,"Offset":[1,2,3],"Levels":[3,1,2]}}""";

    [Fact]
    public void SettingsLoadOnceAndRoundTrip()
    {
        using var t = new TestHost();
        t.Write("Settings/Tuning.json", Tuning);
        var a = t.Content.Load<TuningAsset>("Settings/Tuning");
        Assert.Same(a, t.Content.Load<TuningAsset>("Settings/Tuning"));
        Assert.Equal((2.5f, new Vector3(1, 2, 3)), (a.Speed, a.Offset));
        var b = new TuningAsset { Speed = 7, Levels = [9], Fallback = a };
        t.Content.SaveSettings(b, "Settings/Other");
        // Without this, the load below could hand back objects still in memory. With it, the 2.5
        // in Fallback has to come from following the saved reference to Settings/Tuning.
        t.Content.ClearCache();
        var back = t.Content.Load<TuningAsset>("Settings/Other");
        Assert.Equal(7, back.Speed);
        Assert.Equal([9], back.Levels);
        Assert.Equal(2.5f, back.Fallback!.Speed);
    }

    [Theory]
    [InlineData("Settings/Missing", "not found")]
    [InlineData("../etc/passwd", "invalid part")]
    [InlineData("/abs", "must be relative")]
    [InlineData("Settings/Bad", "not valid JSON")]
    [InlineData("Settings/WrongType", "not a concrete SettingsAsset")]
    [InlineData("Settings/Unknown", "no field \"Sped\"")]
    public void BadContentFailsWithAClearMessage(string path, string message)
    {
        // Three of the bad paths have a file written here and fail on its contents. The other
        // three fail on the path itself: one has no file, one climbs out with "..", and one is
        // absolute.
        using var t = new TestHost();
        t.Write("Settings/Bad.json", "{ nope");
        // This names a type that is not a settings asset, so loading must refuse it even though
        // the JSON is well formed.
        t.Write("Settings/WrongType.json", """{"kind":"settings","type":"Wobblepath.Engine.Rendering.MeshDrawer","data":{}}""");
        t.Write("Settings/Unknown.json", """{"kind":"settings","type":"Engine.Tests.Scenes.TuningAsset","data":{"Sped":1}}""");
        var e = Assert.Throws<ContentException>(() => t.Content.Load<TuningAsset>(path));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ContainerInjectsFieldsThenMethodsBaseFirstAndNamesMissingBindings()
    {
        using var t = new TestHost();
        t.Write("Settings/Tuning.json", Tuning);
        var c = new Container(new Scene("x"), t.Content);
        c.BindSingle<Service>();
        // Service is bound but TuningAsset is not, so creation fails on the parameter of
        // Construct. The message has to name both the missing type and the class that wanted it.
        var missing = Assert.Throws<InjectionException>(() => c.Create<Consumer>());
        Assert.Contains("Engine.Tests.Scenes.TuningAsset", missing.Message);
        Assert.Contains("Engine.Tests.Scenes.Consumer", missing.Message);

        c.BindSettingsAsset<TuningAsset>("Settings/Tuning");
        var a = c.Create<ConsumerChild>();
        // Construct belongs to the base class and runs first, with its field already filled; the
        // subclass method follows.
        Assert.Equal(["method-after-fields", "child"], a.order);
        // Two separate Create calls receive the same Service, because BindSingle keeps one
        // instance per container.
        Assert.Same(a.service, c.Create<Consumer>().service);
        Assert.Same(a.tuning, c.Resolve<TuningAsset>());

        // a plain object is injected as its own type: through its base, the child's method would be missed
        Consumer asBase = new ConsumerChild();
        var e = Assert.Throws<InjectionException>(() => c.Inject(asBase));
        Assert.Contains("Engine.Tests.Scenes.ConsumerChild is injected as Engine.Tests.Scenes.Consumer;", e.Message);
        // The mismatch is found before anything is set, so a refused object is left untouched
        // rather than half injected.
        Assert.Null(asBase.service);
    }

    [Fact]
    public void SceneStartRunsInstallerThenInjectsEverythingThenCreates()
    {
        Holder.Log.Clear();
        using var t = new TestHost();
        t.Write("Settings/Tuning.json", Tuning);
        // The callback only builds objects and sets fields; injection and creation follow once it
        // returns. That is why a label assigned after Attach still appears in the log.
        t.Start(s =>
        {
            s.CreateObject("installer").Attach<TestInstaller>();
            var h = s.CreateObject("a").Attach<Holder>(); h.label = "a";
            // The object is switched off before its component is attached, so OnCreated does not
            // run and only "a" is logged.
            var off = s.CreateObject("off"); off.Active = false;
            var h2 = off.Attach<Holder>(); h2.label = "off";
        });
        Assert.Equal(["a:created:injected"], Holder.Log);
        Assert.NotNull(t.Scene.FindObject("off")!.Find<Holder>()!.service); // injected while inactive
    }

    [Fact]
    public void TemplatesKeepInnerReferencesAndInjectBeforeCreation()
    {
        Holder.Log.Clear();
        using var t = new TestHost();
        t.Write("Settings/Tuning.json", Tuning);
        SceneObject? original = null;
        t.Start(s =>
        {
            s.CreateObject("installer").Attach<TestInstaller>();
            original = s.CreateObject("root");
            var r = original.Attach<Holder>(); r.label = "root";
            var child = s.CreateObject("child", original.Transform);
            var c = child.Attach<Holder>(); c.label = "child";
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            var outside = s.CreateObject("outside").Attach<Holder>(); outside.label = "outside";
            // These links cover both cases: r points to a component, a transform and an array
            // inside the tree, while c points to an object outside it.
            r.partner = c; c.partner = outside; r.target = child.Transform; r.group = [r, c];
        });
        // a clone keeps references that leave the tree
        Holder.Log.Clear();
        var clone = Templates.Clone(original!, null, t.Content);
        var cr = clone.Find<Holder>()!;
        var cc = clone.Transform.FindChild("child")!.Owner.Find<Holder>()!;
        // Links inside the tree must lead to the cloned child, not to the original one; otherwise
        // a change made through the clone would reach the source.
        Assert.Same(cc, cr.partner);
        Assert.Same(cc.Transform, cr.target);
        // Array elements are redirected one by one and keep their order, including the one that
        // refers to the root itself.
        Assert.Equal([cr, cc], cr.group);
        Assert.Equal("outside", cc.partner!.label);
        Assert.Equal(new Vector3(0, 1, 0), cc.Transform.LocalPosition);
    }

    [Fact]
    public void SavingATreeThatPointsOutsideItFails()
    {
        using var t = new TestHost();
        Holder? r = null;
        t.Start(s =>
        {
            s.CreateObject("installer").Attach<TestInstaller>();
            r = s.CreateObject("root").Attach<Holder>();
            // The partner sits on a separate object, so a saved tree would have nothing for the
            // reference to point to. Cloning can keep such a link in memory, but saving has to
            // fail.
            r.partner = s.CreateObject("outside").Attach<Holder>();
        });
        var e = Assert.Throws<ContentException>(() => t.Content.SaveTemplate(r!.Owner, "Prefabs/X"));
        Assert.Contains("outside what is being saved", e.Message);
    }

    [Fact]
    public void FilesWrittenAsOneSetReachTheDiskTogetherOrNotAtAll()
    {
        using var t = new TestHost();
        t.Write("Settings/Other.json", Tuning);
        // The old text is kept to show later that an abandoned set left the existing file exactly
        // as it was.
        string before = File.ReadAllText(Path.Combine(t.Root, "Settings/Other.json"));
        Holder? r = null;
        t.Start(s =>
        {
            s.CreateObject("installer").Attach<TestInstaller>();
            r = s.CreateObject("root").Attach<Holder>();
            r.partner = s.CreateObject("outside").Attach<Holder>();
        });

        // the second file of the set fails: the first stays as it was, and no temporary file is left
        using (t.Content.BeginWrites())
        {
            t.Content.SaveSettings(new TuningAsset { Speed = 7 }, "Settings/Other");
            t.Content.SaveSettings(new TuningAsset { Speed = 8 }, "Settings/New");
            Assert.Throws<ContentException>(() => t.Content.SaveTemplate(r!.Owner, "Prefabs/X"));
        }
        Assert.Equal(before, File.ReadAllText(Path.Combine(t.Root, "Settings/Other.json")));
        // This file did not exist before, so dropping the set must leave no trace of it.
        Assert.False(File.Exists(Path.Combine(t.Root, "Settings/New.json")));
        Assert.Empty(Directory.GetFiles(t.Root, "*.tmp", SearchOption.AllDirectories));

        using (var set = t.Content.BeginWrites())
        {
            t.Content.SaveSettings(new TuningAsset { Speed = 7 }, "Settings/Other");
            t.Content.SaveSettings(new TuningAsset { Speed = 8 }, "Settings/New");
            // Commit has to come before the block ends, as that is what puts both files on disk.
            set.Commit();
        }
        // Clearing the cache makes the next loads read the committed files.
        t.Content.ClearCache();
        Assert.Equal((7f, 8f), (t.Content.Load<TuningAsset>("Settings/Other").Speed, t.Content.Load<TuningAsset>("Settings/New").Speed));
        Assert.Empty(Directory.GetFiles(t.Root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void TemplateFromFileInstantiatesWithInjectionBeforeCreated()
    {
        Holder.Log.Clear();
        using var t = new TestHost();
        t.Write("Settings/Tuning.json", Tuning);
        // The root component refers to id 4, which appears only further down in the child, and the
        // child refers back to id 2. References can therefore be filled in only after both
        // components exist.
        t.Write("Prefabs/Pair.json", """
        {"kind":"template","root":{"name":"pair","layer":9,"components":[
            {"type":"Engine.Tests.Scenes.Holder","id":2,"fields":{"label":"first","partner":{"ref":4},"tuning":{"asset":"Settings/Tuning"}}}],
          "children":[{"name":"second","position":[0,0,5],"components":[{"type":"Engine.Tests.Scenes.Holder","id":4,"fields":{"label":"second","partner":{"ref":2}}}]}]}}
        """);
        t.Start(s => s.CreateObject("installer").Attach<TestInstaller>());
        Holder.Log.Clear();
        // The given position places the root, and the child's own offset of (0, 0, 5) is added to
        // it, which gives (1, 0, 5) below.
        var root = t.Scene.Container!.InstantiateTemplate(t.Content.Load<TemplateAsset>("Prefabs/Pair"), null, new Vector3(1, 0, 0));
        // Both entries must say injected, with the parent created before its child.
        Assert.Equal(["first:created:injected", "second:created:injected"], Holder.Log);
        var first = root.Find<Holder>()!;
        Assert.Equal(9, root.Layer);
        Assert.Equal("second", first.partner!.label);
        Assert.Same(first, first.partner.partner);
        Assert.Equal(2.5f, first.tuning!.Speed);
        Assert.Equal(new Vector3(1, 0, 5), first.partner.Transform.Position);
    }

    [Fact]
    public void SceneDocumentRoundTripsAndReplacementReleasesEverything()
    {
        Holder.Log.Clear();
        using var t = new TestHost();
        t.Write("Settings/Tuning.json", Tuning);
        t.Start(s =>
        {
            s.CreateObject("installer").Attach<TestInstaller>();
            var a = s.CreateObject("a").Attach<Holder>(); a.label = "a";
            // The child points back at its parent, so the saved scene has to keep a reference that
            // runs up the tree.
            var b = s.CreateObject("b", a.Transform).Attach<Holder>(); b.label = "b"; b.partner = a;
            a.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        }, "Built");
        var old = t.Scene;
        // The service is resolved before the load, since the old scene has no container
        // afterwards.
        var oldService = old.Container!.Resolve<Service>();
        t.Content.SaveScene(old, "Saved");
        t.Host.Scenes.Load("Saved");
        Assert.True(old.IsUnloaded);
        Assert.Null(old.Container);
        var s2 = t.Scene;
        // A new scene gets a new container, so its single Service is a different object from the
        // old one.
        Assert.NotSame(oldService, s2.Container!.Resolve<Service>());
        var b2 = s2.FindObject("b")!.Find<Holder>()!;
        Assert.Equal("a", b2.partner!.label);
        // Euler angles are in degrees: the yaw of 0.3 radians reads as about 17.19 and is turned
        // back for the comparison.
        Assert.Equal(0.3f, b2.partner.Transform.Euler.Y * MathF.PI / 180f, 4);
    }
}

/// <summary>
/// Checks that one picture path can be held as two kinds of content at once, a texture and a
/// sprite, with each kind shared between loads. It runs with and without a preload, and then
/// confirms that a path already loaded as settings is refused when asked for as a sprite.
/// </summary>
public class PictureContentTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a scene load preloads the picture as whichever kind comes first
    public void OnePictureLoadsAsATextureAndAsASpriteAndEachIsShared(bool preload)
    {
        using var t = new TestHost();
        Wobblepath.Engine.Rendering.RenderingContent.Register(t.Content);
        t.WritePicture("UI/Dot.png");
        // The preload names no type, so the path may already be cached as one kind when the other
        // is asked for; both loads must still succeed.
        if (preload) t.Content.Preload("UI/Dot");
        var sprite = t.Content.Load<Wobblepath.Engine.UI.Sprite>("UI/Dot");
        var texture = t.Content.Load<Wobblepath.Engine.Rendering.Texture>("UI/Dot");
        Assert.Same(sprite, t.Content.Load<Wobblepath.Engine.UI.Sprite>("UI/Dot"));
        Assert.Same(texture, t.Content.Load<Wobblepath.Engine.Rendering.Texture>("UI/Dot"));
        Assert.Equal("UI/Dot", sprite.ContentPath);
        // a settings path asked for as something it is not still fails clearly
        t.Write("Settings/Tuning.json", """{"kind":"settings","type":"Engine.Tests.Scenes.TuningAsset","data":{}}""");
        // Loading it as settings first puts the path in the cache, so the next line tests a cached
        // asset of the wrong type rather than an unread file.
        t.Content.Load<TuningAsset>("Settings/Tuning");
        Assert.Throws<ContentException>(() => t.Content.Load<Wobblepath.Engine.UI.Sprite>("Settings/Tuning"));
    }
}
