/*
 * Checks that reloading the game in the middle of a run detaches the run's listeners from the old
 * scene. The test plays into a run, keeps the old container's channels, the steering input and the
 * tick dispatcher, and first shows that they do have listeners, since empty lists afterwards would
 * otherwise prove nothing. It then reloads, runs one frame and reads the same objects again. The
 * listener lists are read by reflection through field names, so renaming such a field breaks this
 * test.
 */
using System.Reflection;
using Dependencies.Core.Observer;
using Game.Gameplay;
using Game.Tests.Play;
using Jelly;

namespace Game.Tests.Spine;

public class TeardownTests
{
    private static bool IsChannel(Type t)
    {
        // A type such as a subclass of BaseObserver<int> matches at its second step. IsGenericType
        // comes first because GetGenericTypeDefinition throws on a type that isn't generic.
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(BaseObserver<>)) return true;
        return false;
    }

    /// <summary>The listeners other than the scene's own interface components, which listen for the scene's whole life.</summary>
    private static Delegate[] Listeners(object channel)
    {
        // Reflection on a derived type doesn't return a base class's private fields, so each level
        // is asked in turn.
        for (var t = channel.GetType(); t != null; t = t.BaseType)
            if (t.GetField("onEventHandler", BindingFlags.NonPublic | BindingFlags.Instance) is { } f)
                return ((Delegate[])f.GetValue(channel)!).Where(l => l.Target is not Wobblepath.Engine.Scenes.Component).ToArray();
        // A channel without the field fails loudly instead of passing as one with no listeners.
        throw new InvalidOperationException(channel.GetType().Name);
    }

    [Fact]
    public void ARestartMidRunLeavesNoControllerListeningOnTheOldScenesChannels()
    {
        using var f = new PlayFixture();
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        f.Run(0.5);
        var container = f.Game.Scene.Container!;
        // ToList resolves the channels now; a lazy query would ask the old container again after
        // the reload.
        var channels = container.Bindings.Where(b => IsChannel(b.Type)).Select(b => container.Resolve(b.Type, null)).ToList();
        Assert.True(channels.Count >= 6, $"{channels.Count} channels");
        Assert.Contains(channels, c => Listeners(c).Length > 0);
        var collecting = f.Jelly.Find<JellyCollectingObserver>()!;
        var input = f.Resolve<PlayerInput.IPlayerInput>();
        // Reads the fields afresh at each call, so the same function serves before and after the
        // reload.
        Delegate[] InputListeners() => input.GetType().GetFields(BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(x => x.FieldType.Name.StartsWith("InputEvent", StringComparison.Ordinal))
            .SelectMany(x => { var e = x.GetValue(input)!; return (Delegate[])e.GetType().GetField("listeners", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(e)!; })
            .Where(l => l.Target is not Wobblepath.Engine.Scenes.Component).ToArray();
        Assert.True(InputListeners().Length >= 2, "the run listens to the steering");
        var ticks = f.Resolve<Dependencies.Core.Extentions.Injection.TicksObserver>();
        Array Ticked(string field) => (Array)typeof(Dependencies.Core.Extentions.Injection.TicksObserver).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(ticks)!;
        Assert.NotEmpty(Ticked("tickEvent"));
        Assert.NotEmpty(Ticked("fixedEvent"));

        f.Resolve<GameLoader>().ReloadGame();
        f.Game.Host.RunFrame();
        Assert.All(channels, c => Assert.True(Listeners(c).Length == 0,
            $"{c.GetType().Name} still has {string.Join(", ", Listeners(c).Select(l => l.Method.DeclaringType?.Name + "." + l.Method.Name))}"));
        // A field-like event keeps its handlers in a private field of the same name. One handler
        // is expected to stay here, where the channels must be empty.
        var items = (Delegate?)typeof(JellyCollectingObserver).GetField(nameof(JellyCollectingObserver.onCollectedItem), BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(collecting);
        Assert.Single(items!.GetInvocationList());
        Assert.Empty(InputListeners());
        // nor anything ticked by the old scene's dispatcher
        Assert.Empty(Ticked("tickEvent"));
        Assert.Empty(Ticked("fixedEvent"));
        Assert.Empty(f.Errors);
    }
}
