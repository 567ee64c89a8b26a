using System.Globalization;
using Game;
using Game.Gameplay;
using Jelly;
using Levels.Obstacles;
using Progress.Level;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.App;

/// <summary>
/// Watches every run of the game scene and prints one result line when it finishes:
/// <c>result won|lost time … s size … items … hits … hash …</c>. The hash is of the jelly's pose,
/// speed and size at the finish, so two runs with the same line and hash played the same.
/// With <c>states</c> on it also prints every scene and state change (the headless runs do).
/// </summary>
internal sealed class RunReport
{
    private readonly EngineHost host;
    private readonly bool states;

    public RunReport(EngineHost host, bool states)
    {
        this.host = host;
        this.states = states;
        host.Scenes.Started += OnStarted;
    }

    /// <summary>How many times the game scene has started.</summary>
    public int GameStarts { get; private set; }
    /// <summary>The level of the first game scene; -1 before it starts.</summary>
    public int FirstLevel { get; private set; } = -1;
    /// <summary>The run of the current game scene has finished (its result line is printed).</summary>
    public bool Finished { get; private set; }
    public string? LastResult { get; private set; }

    private void OnStarted(Scene scene)
    {
        if (states) Console.WriteLine($"scene {scene.Name}");
        if (scene.Name != GameLoader.GameScene) return;
        GameStarts++;
        Finished = false;
        var c = scene.Container!;
        var gameStates = c.Resolve<GameStateObserver>();
        var gameplayStates = c.Resolve<GameplayStateObserver>();
        var jelly = c.Resolve<JellyViewObject>();
        var won = c.Resolve<LevelProgressContainer>();
        int level = c.Resolve<Progress.PlayerProgress>().CurrLevel;
        if (FirstLevel < 0) FirstLevel = level;
        InputRecording.Current?.NoteLevel(level);
        if (states)
        {
            Console.WriteLine($"state GameState.{gameStates.Value} GameplayState.{gameplayStates.Value}");
            gameStates.Subscribe(s => Console.WriteLine($"state GameState.{s}"));
            gameplayStates.Subscribe(s => Console.WriteLine($"state GameplayState.{s}"));
        }

        int items = 0, hits = 0;
        double startedAt = host.Clock.GameTime;
        var collected = new HashSet<object>(ReferenceEqualityComparer.Instance);
        gameStates.Subscribe(s => { if (s == GameState.Gameplay) startedAt = host.Clock.GameTime; });
        c.Resolve<JellyCollectingObserver>().onCollectedItem += item =>
        {
            if (gameStates.Value == GameState.Gameplay && !Finished && collected.Add(item)) items++;
        };
        c.Resolve<DamageObserver>().Subscribe(_ => hits++);
        gameplayStates.Subscribe(s =>
        {
            if (s != GameplayState.Finish || Finished) return;
            Finished = true;
            LastResult = string.Create(CultureInfo.InvariantCulture,
                $"result {(won.Won ? "won" : "lost")} time {host.Clock.GameTime - startedAt:0.0} s size {jelly.Size:0.00} items {items} hits {hits} hash {Hash(jelly):x16}");
            Console.WriteLine(LastResult);
        });
    }

    /// <summary>FNV-1a over the bits of the jelly's position, rotation, velocity and size.</summary>
    internal static ulong Hash(JellyViewObject jelly)
    {
        var p = jelly.Position;
        var r = jelly.Transform.Rotation;
        var v = jelly.Velocity;
        ReadOnlySpan<float> values = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, v.X, v.Y, v.Z, jelly.Size];
        ulong h = 14695981039346656037UL;
        foreach (var f in values)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int i = 0; i < 4; i++, bits >>= 8)
                h = (h ^ (bits & 0xff)) * 1099511628211UL;
        }
        return h;
    }
}
