using System.Numerics;
using Game;
using Game.Gameplay;
using Jelly;
using Levels.Obstacles;
using Progress.Level;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.App;

/// <summary>
/// One run of a game scene as it goes, counted once for everyone who reports on it (the result line,
/// the catalogue's table, the autoplay script): the items taken and the hits taken in play, when play
/// began, and at the finish the time, the jelly's size, whether the level was won and the hash.
/// </summary>
internal sealed class RunTally
{
    private readonly HashSet<object> collected = new(ReferenceEqualityComparer.Instance);
    private double startedAt;

    public RunTally(EngineHost host, Scene scene)
    {
        var c = scene.Container!;
        GameStates = c.Resolve<GameStateObserver>();
        GameplayStates = c.Resolve<GameplayStateObserver>();
        Jelly = c.Resolve<JellyViewObject>();
        var won = c.Resolve<LevelProgressContainer>();
        startedAt = host.Clock.GameTime;
        GameStates.Subscribe(s => { if (s == GameState.Gameplay) startedAt = host.Clock.GameTime; });
        c.Resolve<JellyCollectingObserver>().onCollectedItem += item =>
        {
            if (GameStates.Value == GameState.Gameplay && !Finished && collected.Add(item)) Items++;
        };
        c.Resolve<DamageObserver>().Subscribe(at =>
        {
            Hits++;
            Hit?.Invoke(at);
        });
        GameplayStates.Subscribe(s =>
        {
            if (s != GameplayState.Finish || Finished) return;
            Finished = true;
            FinishedAt = host.Clock.GameTime;
            Time = FinishedAt - startedAt;
            Size = Jelly.Size;
            Won = won.Won;
            Hash = HashOf(Jelly);
            Finish?.Invoke(this);
        });
    }

    public GameStateObserver GameStates { get; }
    public GameplayStateObserver GameplayStates { get; }
    public JellyViewObject Jelly { get; }

    public int Items { get; private set; }
    public int Hits { get; private set; }
    /// <summary>The run has finished: the values below are those at its finish.</summary>
    public bool Finished { get; private set; }
    /// <summary>The game time of the finish.</summary>
    public double FinishedAt { get; private set; }
    /// <summary>Game seconds from the start of play to the finish.</summary>
    public double Time { get; private set; }
    public float Size { get; private set; }
    public bool Won { get; private set; }
    public ulong Hash { get; private set; }

    /// <summary>Each hit, with where it struck; after it is counted.</summary>
    public event Action<Vector3>? Hit;
    /// <summary>The finish, once; after the values are set.</summary>
    public event Action<RunTally>? Finish;

    /// <summary>FNV-1a over the bits of the jelly's position, rotation, velocity and size.</summary>
    internal static ulong HashOf(JellyViewObject jelly)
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
