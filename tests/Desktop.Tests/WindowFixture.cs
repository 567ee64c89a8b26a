using System.Collections.Concurrent;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Desktop.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Desktop.Tests;

/// <summary>
/// One hidden window with an off-screen 540 x 960 target for the whole run. GL wants every call on
/// the thread that made the context, so the fixture owns a thread and runs test bodies on it.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    public DesktopWindow? Window { get; private set; }
    public string? OpenError { get; private set; }
    public const string WindowTitle = "Desktop tests";
    public static readonly string Resources = ContentLibrary.LocateRoot();
    /// <summary>Screenshots of the render tests land here for people to look at.</summary>
    public static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screens");

    public WindowFixture()
    {
        thread = new Thread(() =>
        {
            foreach (var a in work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "gl" };
        thread.Start();
        Run(() =>
        {
            Window = DesktopWindow.Open(new DesktopOptions { Title = WindowTitle, Hidden = true, TargetFps = 0, Msaa = false, RenderScale = 1, Width = 540, Height = 960 }, out var err);
            OpenError = err;
        });
        Directory.CreateDirectory(ShotDir);
    }

    public void Run(Action a)
    {
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { a(); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }

    public T Run<T>(Func<T> f)
    {
        T result = default!;
        Run(() => { result = f(); });
        return result;
    }

    public DesktopWindow RequireWindow() =>
        Window ?? throw new InvalidOperationException($"no window ({OpenError}); run the desktop tests under xvfb-run");

    public void Dispose()
    {
        Run(() => Window?.Dispose());
        work.CompleteAdding();
        thread.Join(5000);
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
