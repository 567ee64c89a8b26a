using Autoplay;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Desktop.Tests;

/// <summary>
/// The shipped "Game" scene in the test window on a virtual clock, its saves in a folder of its own
/// that <c>saved</c> may fill first. Made and disposed on the window's thread.
/// </summary>
public sealed class GameInWindow : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "wobble-window-" + Guid.NewGuid().ToString("N"));

    public GameInWindow(DesktopWindow window, ScriptedInput? input = null, Action<KeyValueStore>? saved = null)
    {
        Platform = new DesktopPlatform(window, WindowFixture.Resources) { InputOverride = input };
        try
        {
            Host = GameStart.NewHost(GameStart.OpenContent(WindowFixture.Resources), new VirtualTimeSource(1 / 60.0), Platform);
            var store = new KeyValueStore(dataDir);
            saved?.Invoke(store);
            Host.SetService(store);
            Host.Scenes.Load("Game");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public DesktopPlatform Platform { get; }
    public EngineHost Host { get; } = null!;

    public void Dispose()
    {
        Host?.Dispose();
        ShaderGlobals.Reset();
        Platform.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
