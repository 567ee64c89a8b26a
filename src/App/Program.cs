using Wobblepath.App;
using Wobblepath.Engine.Content;

try
{
    if (args.Contains("--help") || args.Contains("-h"))
    {
        Console.WriteLine("""
            wobblepath [options]
              --headless          run without a window on a virtual clock (one scripted cycle)
              --data-dir DIR      where progress is saved (default: $XDG_DATA_HOME/wobblepath)
              --content DIR       content folder (default: content/Resources of the checkout)
            """);
        return 0;
    }
    if (args.Contains("--headless")) return HeadlessCycle.Run(args);
    return WindowedGame.Run(args);
}
catch (ContentException e)
{
    if (!ReferenceEquals(e, Wobblepath.Engine.Core.ErrorReporter.LastReported)) Console.Error.WriteLine("bad content: " + e.Message);
    return 3;
}
