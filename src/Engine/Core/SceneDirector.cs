using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Core;

/// <summary>
/// Loads scenes by name as the only scene. A load asked for during a frame happens at the end of
/// that frame, so no component sees its scene vanish under it. Starting a scene: its objects are
/// built, its installers bind their services, every component is injected, and then every
/// component is created, in hierarchy order.
/// </summary>
public sealed class SceneDirector
{
    private readonly EngineHost host;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> loads = new();
    private string? pending;

    internal SceneDirector(EngineHost host) => this.host = host;

    public Scene? Active { get; private set; }

    /// <summary>Raised after a scene has started (all components created).</summary>
    public event Action<Scene>? Started;

    /// <summary>Raised before a scene is unloaded.</summary>
    public event Action<Scene>? Unloading;

    private readonly Dictionary<string, Func<float>> preparations = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers a scene built in code instead of read from content (tests, tools). A background
    /// load of it is ready at once, or, given <paramref name="preparation"/>, reports what that
    /// returns at the end of each frame and is ready once it reaches 0.9; an exception it throws
    /// fails the load.
    /// </summary>
    public void RegisterBuilder(string name, Action<Scene> build, Func<float>? preparation = null)
    {
        builders[name] = build;
        if (preparation != null) preparations[name] = preparation;
        else preparations.Remove(name);
    }

    /// <summary>Loads the scene, replacing the current one: at once outside a frame, at the end of the frame inside one.</summary>
    public void Load(string name)
    {
        if (host.InFrame) pending = name;
        else Switch(name, Prepare(name));
    }

    /// <summary>Prepares the scene in the background; it replaces the current one once activation is allowed.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        loads.Add(op);
        if (builders.ContainsKey(name))
        {
            if (preparations.TryGetValue(name, out var prepare)) op.Preparing = prepare;
            else op.Finish(null);
        }
        else
            op.Preparation = Task.Run(() =>
            {
                try
                {
                    var doc = host.Content.LoadScene(name);
                    var assets = ContentLibrary.ReferencedAssets(doc.Objects).ToList();
                    for (int i = 0; i < assets.Count; i++)
                    {
                        host.Content.Preload(assets[i]);
                        op.LoaderProgress(0.9f * (i + 1) / (assets.Count + 1));
                    }
                    op.LoaderDone(doc, null);
                }
                catch (Exception e) { op.LoaderDone(null, e); }
            });
        return op;
    }

    private object Prepare(string name) =>
        builders.TryGetValue(name, out var b) ? b : host.Content.LoadScene(name);

    // A headless run that waits for a stuck loader says so instead of hanging without a word.
    internal static readonly TimeSpan HeadlessLoadLimit = TimeSpan.FromSeconds(60);

    internal void EndOfFrame()
    {
        // On a virtual clock frames take no real time, so a background load would finish after a
        // number of frames that depends on the machine; waiting here makes it ready at the end of
        // the frame that started it, the same on every run (and on the wall clock when asked).
        foreach (var op in loads)
        {
            if (op.Preparation != null)
            {
                if (host.FrameExactLoads && !op.Preparation.Wait(HeadlessLoadLimit))
                    throw new TimeoutException($"scene \"{op.SceneName}\" was still loading after {HeadlessLoadLimit.TotalSeconds:0} s");
                op.PublishLoaderState();
            }
            if (op.Preparing != null && !op.Prepared) op.Prepare();
        }
        for (int i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (!op.Prepared || !op.AllowActivation) continue;
            loads.RemoveAt(i--);
            // Asking to switch to a scene that could not be prepared is fatal: the frame ends with
            // the failure, so the program can say why and stop instead of waiting for nothing.
            if (op.Error != null) throw op.Error;
            pending = null;
            Switch(op.SceneName, (object?)op.Document ?? builders[op.SceneName]);
            op.Complete();
            return;
        }
        if (pending != null)
        {
            var name = pending;
            pending = null;
            Switch(name, Prepare(name));
        }
    }

    private void Switch(string name, object source)
    {
        // a new scene starts running: a pause belongs to the scene it was made in
        host.Paused = false;
        UnloadActive();
        var scene = new Scene(name);
        if (source is SceneDocument doc) Templates.BuildScene(scene, doc, host.Content);
        else ((Action<Scene>)source)(scene);
        Active = scene;
        host.Clock.SceneStartGameTime = host.Clock.GameTime;
        host.ResetAccumulator();
        scene.Start(() => Install(scene));
        Started?.Invoke(scene);
    }

    private void Install(Scene scene)
    {
        var container = new Container(scene, host.Content);
        scene.Container = container;
        foreach (var installer in scene.FindAll<Installer>(includeInactive: true))
            installer.InstallBindings(container);
        ContentException? badContent = null;
        container.InjectScene((c, e) =>
        {
            c.InjectionFailed = true;
            if (e is ContentException ce) badContent ??= ce;
            else ErrorReporter.Report(e, $"injecting {c}");
        });
        // a scene wired from bad content cannot run: creating its components would only repeat the fault
        if (badContent != null) throw badContent;
    }

    private void UnloadActive()
    {
        var old = Active;
        if (old == null) return;
        Active = null;
        Unloading?.Invoke(old);
        old.Unload();
        // nothing the old scene was waiting for may resume in the new one
        host.Awaits.DropFor(old);
        host.Context.DropPending();
    }

    internal void UnloadAll()
    {
        pending = null;
        loads.Clear();
        UnloadActive();
    }
}

/// <summary>What a caller sees of a background scene load.</summary>
public interface ISceneLoad
{
    /// <summary>0 to 1; 0.9 once the scene is ready and waiting for activation. A failed load stays where it stopped.</summary>
    float Progress { get; }
    bool AllowActivation { get; set; }
    bool IsDone { get; }

    /// <summary>
    /// Why the scene could not be prepared (a <see cref="ContentException"/> naming the scene), or
    /// null. Allowing activation of a failed load makes the frame loop throw it.
    /// </summary>
    ContentException? Error => null;
}

/// <summary>
/// A background scene load. Progress rises to 0.9 while the scene is prepared and stays there until
/// activation is allowed. What the loader thread reaches becomes visible only at the end of a frame,
/// on the main thread: a caller that starts a load and then subscribes to it within a frame cannot
/// miss its finish or failure, and a headless run sees the same states on the same frames every time.
/// </summary>
public sealed class SceneLoadOperation : ISceneLoad
{
    private float progress;
    private ContentException? error;

    // Written by the loader thread; loaderDone last, so the rest is complete once it reads true.
    private volatile float loaderProgress;
    private volatile bool loaderDone;
    private SceneDocument? loaderDocument;
    private Exception? loaderError;

    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public float Progress => progress;
    public bool AllowActivation { get; set; }
    public bool IsDone { get; private set; }
    internal bool Prepared;
    internal Task? Preparation;
    internal SceneDocument? Document;
    internal Func<float>? Preparing;
    public ContentException? Error => error;

    /// <summary>Raised on the main thread once the new scene has started.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void SetProgress(float p) => progress = Math.Min(p, 0.9f);

    internal void Finish(SceneDocument? doc)
    {
        Document = doc;
        progress = 0.9f;
        Prepared = true;
    }

    /// <summary>The scene cannot be prepared: progress stays where it was and the load never reports ready.</summary>
    internal void Fail(Exception cause)
    {
        error = cause as ContentException is { } ce && ce.Message.Contains($"\"{SceneName}\"", StringComparison.Ordinal)
            ? ce
            : new ContentException($"scene \"{SceneName}\" cannot be loaded: {cause.Message}", cause);
        Prepared = true;
    }

    /// <summary>Loader thread: how far it got.</summary>
    internal void LoaderProgress(float p) => loaderProgress = Math.Min(p, 0.9f);

    /// <summary>Loader thread: the scene is read, or could not be.</summary>
    internal void LoaderDone(SceneDocument? doc, Exception? failure)
    {
        loaderDocument = doc;
        loaderError = failure;
        loaderDone = true;
    }

    /// <summary>Main thread, end of frame: makes what the loader reached visible.</summary>
    internal void PublishLoaderState()
    {
        if (Prepared) return;
        bool done = loaderDone;
        SetProgress(loaderProgress);
        if (!done) return;
        if (loaderError != null) Fail(loaderError);
        else Finish(loaderDocument);
    }

    /// <summary>Steps a code-built scene's preparation (main thread, end of frame).</summary>
    internal void Prepare()
    {
        float p;
        try { p = Preparing!(); }
        catch (Exception e) { Fail(e); return; }
        if (p >= 0.9f) Finish(null);
        else SetProgress(p);
    }

    internal void Complete()
    {
        progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
