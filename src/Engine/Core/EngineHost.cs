using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Core;

/// <summary>What a platform (the desktop window) adds to the frame: input before, drawing after.</summary>
public interface IPlatform
{
    void BeginFrame(EngineHost host);
    void Present(EngineHost host);
}

/// <summary>
/// The running engine: clock, scenes, content, main-thread context and the frame loop. One host
/// runs at a time (<see cref="Current"/>); tests make one per test and dispose it.
/// Frame order: clock → platform input → pending begins → fixed steps (component hooks, then
/// modules such as physics) → frame hooks → due waits, routines and continuations →
/// after-frame hooks → modules' after-frame → platform drawing → end-of-frame destruction →
/// scene switches. A paused frame (<see cref="Paused"/>) keeps only the clock's frame count,
/// input, the modules' before- and after-frame work (the interface lays out and takes clicks),
/// drawing, destruction and scene switches: no time passes, and no component hook, physics step,
/// routine, wait or continuation runs.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? current;
    private readonly ITimeSource time;
    private readonly Dictionary<Type, Func<Scene, SceneModule>> moduleFactories = new();
    private readonly Dictionary<Type, object> services = new();
    private double accumulator;

    public EngineHost(ContentLibrary content, ITimeSource? timeSource = null, IPlatform? platform = null)
    {
        if (current != null) throw new InvalidOperationException("An engine host is already running; dispose it first");
        current = this;
        Content = content;
        time = timeSource ?? new VirtualTimeSource();
        Headless = !time.IsWallClock;
        FrameExactLoads = Headless;
        Platform = platform;
        Clock = new FrameClock();
        Context = new MainThreadContext();
        Awaits = new AwaitQueue(Clock, Context);
        Scenes = new SceneDirector(this);
        Awaits.CurrentScene = () => Scenes.Active;
        // Code run between frames (start-up, tests) resumes on the frame loop too.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    private readonly SynchronizationContext? previousContext;

    public static EngineHost? Current => current;

    public FrameClock Clock { get; }
    public ContentLibrary Content { get; }
    public SceneDirector Scenes { get; }
    public MainThreadContext Context { get; }
    internal AwaitQueue Awaits { get; }
    public IPlatform? Platform { get; set; }
    /// <summary>True when driven by virtual time (tests, autoplay, benchmarks).</summary>
    public bool Headless { get; }
    /// <summary>
    /// A background scene load is ready at the end of the frame that started it (the frame waits
    /// for the loader), so the frame a scene switches on is the same on every run. Always on for
    /// virtual time; a recorded or replayed run on the wall clock switches it on too.
    /// </summary>
    public bool FrameExactLoads { get; set; }
    public bool InFrame { get; private set; }

    private bool paused;

    /// <summary>
    /// Frozen: game and real time stand still, physics, component hooks, routines and waits wait;
    /// the screen interface still takes clicks and the scene is still drawn. A scene switch ends it.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            PauseChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value whenever <see cref="Paused"/> changes (services that follow it, e.g. sound).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Something asked the program to end (a quit button); the frame loop that owns the host decides.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Registers how scenes create a module of the type on first use.</summary>
    public void RegisterModule<T>(Func<Scene, T> factory) where T : SceneModule => moduleFactories[typeof(T)] = factory;

    internal T CreateModule<T>(Scene scene) where T : SceneModule
    {
        if (!moduleFactories.TryGetValue(typeof(T), out var f))
            throw new InvalidOperationException($"No {typeof(T).Name} module is registered with the engine host");
        return (T)f(scene);
    }

    /// <summary>Host-wide services (input state, renderer facts) by type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Service<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void RunFrame()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        InFrame = true;
        try
        {
            bool frozen = paused;
            Clock.Advance(time.Now(), frozen);
            Platform?.BeginFrame(this);
            var scene = Scenes.Active;
            if (scene != null && !frozen)
            {
                var modules = scene.Modules;
                for (int i = 0; i < modules.Count; i++) modules[i].BeforeFrame();
                // a click (the interface routes them here) that pauses stops the rest of its own frame
                frozen = paused;
            }
            else if (scene != null) RunPausedFrame(scene);
            if (!frozen)
            {
                if (scene != null) RunLiveFrame(scene);
                Awaits.Release();
                scene?.Routines.Tick();
                Context.Drain();
                if (scene != null) scene.RunAfterFrame();
            }
            if (scene != null)
            {
                var mods = scene.Modules;
                for (int i = 0; i < mods.Count; i++) mods[i].AfterFrame();
            }
            Platform?.Present(this);
            scene?.EndOfFrame();
            Scenes.EndOfFrame();
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        ErrorReporter.ThrowPending();
    }

    private void RunLiveFrame(Scene scene)
    {
        var modules = scene.Modules;
        scene.RunBegins();
        accumulator += Clock.FrameDelta;
        while (accumulator >= FrameClock.PhysicsStep)
        {
            accumulator -= FrameClock.PhysicsStep;
            Clock.InPhysicsStep = true;
            try
            {
                scene.RunPhysicsStep();
                for (int i = 0; i < modules.Count; i++) modules[i].PhysicsStep(FrameClock.PhysicsStep);
            }
            finally { Clock.InPhysicsStep = false; }
        }
        scene.RunFrame();
    }

    private static void RunPausedFrame(Scene scene)
    {
        var modules = scene.Modules;
        for (int i = 0; i < modules.Count; i++) modules[i].BeforeFrame();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames for about this many seconds of the time source (paused frames count, though the clock stands still).</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.SourceTime + seconds;
        while (Clock.SourceTime < end - 1e-9) RunFrame();
    }

    /// <summary>Drops the phase of the physics accumulator (scene switches start steps afresh).</summary>
    internal void ResetAccumulator() => accumulator = 0;

    public void Dispose()
    {
        if (current != this) return;
        try { Scenes.UnloadAll(); }
        finally
        {
            Awaits.CancelAll();
            current = null;
            if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
