using Wobblepath.App;
using Wobblepath.Engine.Content;

// Exit codes: 0 done, 1 the game failed, 2 bad command line (or no display), 3 bad content.
if (LaunchOptions.AsksForHelp(args))
{
    Console.Write(LaunchOptions.Usage);
    return 0;
}
LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
    options.Check();
}
catch (UsageException e)
{
    Console.Error.WriteLine($"wobblepath: {e.Message} (see --help)");
    return 2;
}

PlayerInput.PlayerInputFactory.KeyboardSteering = options.Input == SteeringInput.Keyboard;
RunErrors.Install();
// headless runs fail fast: the first reported error is the one that ends them
if (options.Headless) RunErrors.Reported += (_, _) => RunErrors.Ending = true;
try
{
    return options.Headless ? HeadlessCycle.Run(options) : WindowedGame.Run(options);
}
catch (UsageException e)
{
    // what the command line asked for does not fit the content (a level the catalogue does not have)
    Console.Error.WriteLine($"wobblepath: {e.Message} (see --help)");
    return 2;
}
catch (ContentException e)
{
    if (!RunErrors.WasReported(e)) Console.Error.WriteLine("bad content: " + e.Message.ReplaceLineEndings(" "));
    return 3;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException && !RunErrors.WasReported(e))
{
    // the disk, not the program: a screenshot or save that could not be written
    Console.Error.WriteLine("wobblepath: " + e.Message.ReplaceLineEndings(" "));
    return 1;
}
catch (Exception e)
{
    // a fault of the program: the reporter has already written it with its stack, or we do now
    if (!RunErrors.WasReported(e)) Console.Error.WriteLine("wobblepath: " + e);
    return 1;
}
