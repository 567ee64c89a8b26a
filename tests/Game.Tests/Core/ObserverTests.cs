/*
 * Pins down the delivery rules of BaseObserver, a channel that stores its last value and calls its
 * listeners synchronously in the order they subscribed. Most tests let named listeners write into
 * one shared log, so a single expected array shows who was called, with which value and in what
 * order. The last test instead counts calls, to show that subscribing and unsubscribing from
 * several threads loses nothing.
 */
using System.Collections.Generic;
using System.Threading.Tasks;
using Dependencies.Core.Observer;
using Game.Gameplay;

namespace Game.Tests.Core;

public class ObserverTests
{
    /// <summary>A receiver with a named handler, as controllers subscribe; Handle builds an equal delegate each time.</summary>
    private sealed class Listener
    {
        private readonly string name;
        private readonly List<string> log;

        public Listener(string name, List<string> log)
        {
            this.name = name;
            this.log = log;
        }

        /// <summary>
        /// Runs after the listener has logged its value, so whatever it triggers, such as a nested
        /// publish, appears behind that entry.
        /// </summary>
        public Action<int>? During { get; set; }

        public void Handle(int value)
        {
            log.Add($"{name}{value}");
            During?.Invoke(value);
        }
    }

    /// <summary>
    /// The order A, B, C matters, as the expected logs rely on it.
    /// </summary>
    private static (BaseObserver<int> channel, List<string> log, Listener a, Listener b, Listener c) ThreeListeners()
    {
        var channel = new BaseObserver<int>();
        var log = new List<string>();
        var a = new Listener("A", log);
        var b = new Listener("B", log);
        var c = new Listener("C", log);
        channel.Subscribe(a.Handle);
        channel.Subscribe(b.Handle);
        channel.Subscribe(c.Handle);
        return (channel, log, a, b, c);
    }

    [Fact]
    public void ChannelsStartAtTheDefaultAndRememberTheLastValue()
    {
        var gameplay = new GameplayStateObserver();
        // Readable before any publish: a new channel already holds a value.
        Assert.Equal(GameplayState.Start, gameplay.Value);
        Assert.Equal(GameState.Menu, new GameStateObserver().Value);

        gameplay.Publish(GameplayState.Finish); // no listeners: stored, nothing called
        Assert.Equal(GameplayState.Finish, gameplay.Value);

        var log = new List<string>();
        var channel = new BaseObserver<int>();
        channel.Publish(5);
        channel.Subscribe(new Listener("L", log).Handle);
        Assert.Empty(log); // a late subscriber is not told the current value
        Assert.Equal(5, channel.Value);
    }

    [Fact]
    public void UnsubscribeRemovesTheLatestEqualEntryOnly()
    {
        var (channel, log, a, b, _) = ThreeListeners();
        channel.Subscribe(a.Handle); // A, B, C, A

        channel.Publish(1);
        channel.Unsubscribe(a.Handle); // a freshly built, equal delegate: the last A goes
        channel.Publish(2);
        channel.Unsubscribe(new Listener("A", log).Handle); // same method, other receiver: not equal
        channel.Unsubscribe(b.Handle);
        channel.Unsubscribe(b.Handle); // no longer there: nothing changes
        channel.Publish(3);

        // Had the first A been removed instead of the last, the second publish would read B2, C2,
        // A2.
        Assert.Equal(new[] { "A1", "B1", "C1", "A1", "A2", "B2", "C2", "A3", "C3" }, log);
    }

    [Fact]
    public void ChangesDuringDeliveryTakeEffectFromTheNextPublish()
    {
        var (channel, log, a, b, _) = ThreeListeners();
        var late = new Listener("D", log);
        a.During = value =>
        {
            // Acts on the first publish only; without the check, the second one would subscribe D
            // again.
            if (value == 1)
            {
                channel.Unsubscribe(b.Handle);
                channel.Subscribe(late.Handle);
            }
        };

        channel.Publish(1);
        channel.Publish(2);

        // B is removed while 1 is being delivered but still gets it, because that delivery goes
        // over the list it started with. D is added in the same moment and hears only 2.
        Assert.Equal(new[] { "A1", "B1", "C1", "A2", "C2", "D2" }, log);
    }

    [Fact]
    public void NestedPublishIsDeliveredCompletelyBeforeTheOuterOneGoesOn()
    {
        var (channel, log, a, b, _) = ThreeListeners();
        int valueSeenByB = 0;
        a.During = value =>
        {
            // Stops the recursion: the nested publish calls this handler again with 2, which must
            // not publish once more.
            if (value == 1)
            {
                channel.Publish(2);
            }
        };
        // Runs twice, first for the nested value and last for the outer one, so what remains is
        // the reading taken while the argument was 1.
        b.During = _ => valueSeenByB = channel.Value;

        channel.Publish(1);

        Assert.Equal(new[] { "A1", "A2", "B2", "C2", "B1", "C1" }, log);
        Assert.Equal(2, valueSeenByB); // B gets the outer value as argument while Value reads the nested one
        Assert.Equal(2, channel.Value);
    }

    [Fact]
    public void ThrowingListenerStopsDeliveryAndReachesThePublisher()
    {
        // C gets nothing because B throws before its turn.
        var (channel, log, _, b, _) = ThreeListeners();
        var error = new InvalidOperationException("listener failed");
        b.During = _ => throw error;

        var thrown = Assert.Throws<InvalidOperationException>(() => channel.Publish(7));

        // The same exception object must arrive, not a wrapper around it.
        Assert.Same(error, thrown);
        Assert.Equal(new[] { "A7", "B7" }, log);
        // The value is stored before delivery starts, so it stays even though delivery failed.
        Assert.Equal(7, channel.Value);
    }

    private sealed class Counter
    {
        public int Hits;
        /// <summary>
        /// A plain increment is enough, since Publish runs on the test's own thread once the
        /// parallel loop has ended.
        /// </summary>
        public void Hit(int _) => Hits++;
    }

    [Fact]
    public void ConcurrentChangesAreNeverLost()
    {
        const int Threads = 8;
        const int PerThread = 500;
        var channel = new BaseObserver<int>();
        var counters = new Counter[Threads * PerThread];
        for (int i = 0; i < counters.Length; i++)
        {
            counters[i] = new Counter();
        }

        Parallel.For(0, Threads, t =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                // Each iteration owns its own block of 500 counters; t = 2 and i = 3 gives index
                // 1003. Parallel.For returns only when all blocks are done, so the publish below
                // sees the finished list.
                channel.Subscribe(counters[t * PerThread + i].Hit);
            }
        });
        channel.Publish(0);
        // A subscription overwritten by another thread would leave its counter at 0, and one
        // stored twice would bring it to 2.
        Assert.All(counters, c => Assert.Equal(1, c.Hits));

        // Every thread removes its own listeners from the one shared list at the same time.
        Parallel.For(0, Threads, t =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                channel.Unsubscribe(counters[t * PerThread + i].Hit);
            }
        });
        channel.Publish(0);
        // The counts must still be 1 after the second publish; a lost removal would show as 2.
        Assert.All(counters, c => Assert.Equal(1, c.Hits));
    }
}
