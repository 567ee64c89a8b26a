/*
 * Measures the time and allocation of one publish to ten listeners, on an int channel and on the
 * game state channel, with the same receivers subscribed to both during setup.
 */
using BenchmarkDotNet.Attributes;
using Dependencies.Core.Observer;
using Game;

namespace Bench;

/// <summary>Publishing is per-frame traffic (level progress, on-the-ground); it must not allocate.</summary>
[MemoryDiagnoser]
public class ChannelBenchmarks
{
    private const int ListenerCount = 10;

    private sealed class Receiver
    {
        /// <summary>
        /// A long, because adding 1, 2, 3 and so on passes the int range after about 65,536
        /// publishes.
        /// </summary>
        public long Sum;
        /// <summary>
        /// Sums the numeric state values rather than counting calls, so state 0 adds nothing.
        /// </summary>
        public int Changes;

        public void OnValue(int value) => Sum += value;

        public void OnGameStateChanged(GameState state) => Changes += (int)state;
    }

    private readonly BaseObserver<int> intChannel = new();
    private readonly GameStateObserver gameStateChannel = new();
    private readonly Receiver[] receivers = new Receiver[ListenerCount];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < ListenerCount; i++)
        {
            receivers[i] = new Receiver();
            intChannel.Subscribe(receivers[i].OnValue);
            gameStateChannel.Subscribe(receivers[i].OnGameStateChanged);
        }
    }

    [Benchmark(Baseline = true)]
    public void PublishInt10Listeners() => intChannel.Publish(++next);

    /// <summary>
    /// The mask keeps the low two bits, so the state cycles through 0 to 3: a counter of 6
    /// publishes 2.
    /// </summary>
    [Benchmark]
    public void PublishGameState10Listeners() => gameStateChannel.Publish((GameState)(++next & 3));
}
