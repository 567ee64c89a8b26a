using System.Globalization;
using Game;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.App;

/// <summary>
/// Watches every run of the game scene (a <see cref="RunTally"/> each) and, with <c>results</c> on,
/// prints one line when it finishes: <c>result won|lost time … s size … items … hits … hash …</c>. The
/// hash is of the jelly's pose, speed and size at the finish, so two runs with the same line and hash
/// played the same. With <c>states</c> on it also prints every scene and state change (the headless
/// runs do).
/// </summary>
internal sealed class RunReport
{
    private readonly EngineHost host;
    private readonly bool states, results;

    public RunReport(EngineHost host, bool states, bool results = true)
    {
        this.host = host;
        this.states = states;
        this.results = results;
        host.Scenes.Started += OnStarted;
    }

    /// <summary>How many times the game scene has started.</summary>
    public int GameStarts { get; private set; }
    /// <summary>The level of the first game scene; -1 before it starts.</summary>
    public int FirstLevel { get; private set; } = -1;
    /// <summary>The run of the latest game scene; null before the first.</summary>
    public RunTally? Run { get; private set; }
    /// <summary>The run of the current game scene has finished (its result line is printed).</summary>
    public bool Finished => Run?.Finished == true;
    public string? LastResult { get; private set; }

    private void OnStarted(Scene scene)
    {
        if (states) Console.WriteLine($"scene {scene.Name}");
        if (scene.Name != GameLoader.GameScene) return;
        GameStarts++;
        var c = scene.Container!;
        int level = c.Resolve<Progress.PlayerProgress>().CurrLevel;
        if (FirstLevel < 0) FirstLevel = level;
        InputRecording.Current?.NoteLevel(level);
        if (states)
        {
            var gameStates = c.Resolve<GameStateObserver>();
            var gameplayStates = c.Resolve<Game.Gameplay.GameplayStateObserver>();
            Console.WriteLine($"state GameState.{gameStates.Value} GameplayState.{gameplayStates.Value}");
            gameStates.Subscribe(s => Console.WriteLine($"state GameState.{s}"));
            gameplayStates.Subscribe(s => Console.WriteLine($"state GameplayState.{s}"));
        }
        Run = new RunTally(host, scene);
        Run.Finish += run =>
        {
            LastResult = string.Create(CultureInfo.InvariantCulture,
                $"result {(run.Won ? "won" : "lost")} time {run.Time:0.0} s size {run.Size:0.00} items {run.Items} hits {run.Hits} hash {run.Hash:x16}");
            if (results) Console.WriteLine(LastResult);
        };
    }
}
