using Wobblepath.Engine.Core;

namespace Wobblepath.Engine.Input;

/// <summary>
/// The platform of a run without a window: each frame starts by taking input from a source
/// (a script, or nothing) into <see cref="InputState.Current"/>.
/// </summary>
public sealed class InputPlatform(IInputSource source) : IPlatform
{
    public IInputSource Source { get; set; } = source;

    public void BeginFrame(EngineHost host) => InputState.Current.Update(Source, host.Clock.RealTime);

    public void Present(EngineHost host) { }
}
