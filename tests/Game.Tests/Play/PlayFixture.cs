/*
 * Runs the shipped game scene without a player, for tests that press, steer and wait. The
 * constructor installs a fresh input state, a private data folder and the scripted input, then
 * loads the scene and runs one frame, after which services can be resolved from the scene's
 * container. Tests usually call PressStart, wait with RunUntil, then act through Input or
 * SteerUntil. Dispose puts the process-wide input state back, so every fixture has to be disposed.
 */
using System.Numerics;
using Dependencies.Core.Engine;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Storage;

namespace Game.Tests.Play;

/// <summary>The shipped "Game" scene on the first level, driven by scripted touches on a 540-pixel-wide screen.</summary>
public sealed class PlayFixture : IDisposable
{
    public const int ScreenWidth = 540;
    public readonly GameHost Game;
    public readonly ScriptedInput Input = new(ScreenWidth, 960);
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "wobble-play-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the state from before it
    /// is replaced.
    /// </summary>
    private readonly InputState previousInput = InputState.Current;

    public PlayFixture(double frameTime = 1.0 / 60.0, string? contentRoot = null)
    {
        InputState.Current = new InputState();
        Game = new GameHost(frameTime, contentRoot: contentRoot ?? ContentLibrary.LocateRoot(), failFast: false);
        // The store and the platform are set before the scene loads, so that its objects find them
        // from their first moment.
        Game.Host.SetService(new KeyValueStore(dataDir));
        Game.Host.Platform = new InputPlatform(Input);
        Game.Host.Scenes.Load(GameLoader.GameScene);
        Game.Host.RunFrame();
    }

    public T Resolve<T>() where T : class => Game.Scene.Container!.Resolve<T>();
    public JellyViewObject Jelly => Resolve<JellyViewObject>();
    public GameplayState Gameplay => Resolve<GameplayStateObserver>().Value;

    /// <summary>Errors other than the offline attribution's note.</summary>
    public IEnumerable<string> Errors => Game.Errors.Where(e => !e.Contains("attribution"));

    /// <summary>The start button.</summary>
    public void PressStart() => Resolve<GameStateObserver>().Publish(GameState.Gameplay);

    public void Run(double seconds) => Game.Host.RunFor(seconds);

    /// <summary>
    /// Fails the test on timeout, unlike SteerUntil. The limit becomes a frame count at 60 per
    /// second, matching the default frame time: 4 seconds are 240 frames.
    /// </summary>
    public void RunUntil(Func<bool> condition, double maxSeconds) =>
        Assert.True(Game.Host.RunUntil(condition, (int)(maxSeconds * 60)), $"not within {maxSeconds} s; jelly at {Jelly.Position}, {Gameplay}");

    /// <summary>Track centre across at <paramref name="z"/>, found by rays down onto the World layer.</summary>
    public float? TrackCentre(float z, float aroundX)
    {
        // Takes the midpoint between the first and last ray that hit, sampled every 0.25. Hits
        // from x 0 to 2.5 give 1.25, and no hit gives null.
        float? min = null, max = null;
        for (float x = aroundX - 12; x <= aroundX + 12; x += 0.25f)
        {
            if (!Physics.CastRay(Game.Scene, new Vector3(x, 5, z), -Vector3.UnitY, out _, 10, Physics.Mask(LayerID.World))) continue;
            min ??= x;
            max = x;
        }
        return min == null ? null : (min + max) / 2;
    }

    /// <summary>Steers like a player through the touch input, with the headless run's autopilot.</summary>
    public bool SteerUntil(Func<bool> done, double maxSeconds)
    {
        var pilot = new Autoplay.Autopilot(Input, Game.Scene, Jelly, Resolve<JellyMovementSettings>());
        var end = Game.Host.Clock.RealTime + maxSeconds;
        while (Game.Host.Clock.RealTime < end)
        {
            // The condition is tested before steering, so no further touch or frame follows once
            // it holds. After a timeout it is tested once more, since the last frame may have met
            // it.
            if (done()) return true;
            pilot.Steer();
            Game.Host.RunFrame();
        }
        pilot.Lift();
        return done();
    }

    public void Dispose()
    {
        Game.Dispose();
        InputState.Current = previousInput;
        // A folder that was never created also raises an IOException, so it needs no separate
        // check.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
