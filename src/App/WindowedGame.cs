namespace Wobblepath.App;

internal static class WindowedGame
{
    public static int Run(IReadOnlyList<string> args)
    {
        Console.Error.WriteLine("the window is not wired up yet; use --headless");
        return 2;
    }
}
