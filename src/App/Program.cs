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
// one copy of the game per data folder: two would each count wins from what they read at start
// (a replay plays on the saves it recorded and opens no data folder; a headless start level or
// catalogue run keeps its saves in memory or in a folder of its own, so many can run beside the game)
bool claimBusy = false;
string claimProblem = "";
bool keepsToItself = options.Headless && (options.Run.StartLevel is not null || options.Run.Levels is not null);
using var claim = options.DataFolder is { } dataFolder && !keepsToItself
    ? Wobblepath.Engine.Storage.DataFolderClaim.TryTake(dataFolder, out claimBusy, out claimProblem)
    : null;
if (options.DataFolder is not null && !keepsToItself && claim is null)
{
    Console.Error.WriteLine(claimBusy
        ? $"wobblepath: another copy of the game is using the data folder {LaunchOptions.Quote(options.DataFolder)}; close it or give this one another --data-dir (see --help)"
        : $"wobblepath: the data folder {LaunchOptions.Quote(options.DataFolder)} cannot be locked: {claimProblem.ReplaceLineEndings(" ")} (see --help)");
    return 2;
}

PlayerInput.PlayerInputFactory.KeyboardSteering = options.Input == SteeringInput.Keyboard;
RunErrors.Install();
// headless runs fail fast: the first reported error is the one that ends them
if (options.Headless) RunErrors.Reported += (_, _) => RunErrors.Ending = true;
ReplayRun.Playing = options.Replay;
bool saveRecording = false;
int code = Play();
// the content check runs beside the run: until it has passed, nothing of the run was printed or saved
if (LateContentCheck.Wait() is { } fault)
{
    HeldOutput.Drop();
    HeldOutput.ErrorLine(fault switch
    {
        ContentException => "bad content: " + fault.Message.ReplaceLineEndings(" "),
        IOException or UnauthorizedAccessException => "wobblepath: " + fault.Message.ReplaceLineEndings(" "),
        _ => "wobblepath: " + fault,
    });
    return fault is ContentException ? 3 : 1;
}
if (saveRecording) code = SaveRecording(code);
GameSetup.FlushStore();
return code;

int Play()
{
    try
    {
        if (options.RecordInputPath is { } recordInput) InputRecording.Begin(recordInput, Dependencies.Core.Content.GameContentFolder.Locate(options.ContentDir));
        int played = options.Replay is not null && options.Headless ? ReplayRun.Headless(options)
            : options.Headless ? HeadlessCycle.Run(options) : WindowedGame.Run(options);
        saveRecording = true;
        return played;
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
        // the disk, not the program: a screenshot, save or recording that could not be written
        Console.Error.WriteLine("wobblepath: " + e.Message.ReplaceLineEndings(" "));
        return 1;
    }
    catch (Exception e)
    {
        // a fault of the program: the reporter has already written it with its stack, or we do now;
        // the input of a run that failed is the one worth replaying
        if (!RunErrors.WasReported(e)) Console.Error.WriteLine("wobblepath: " + e);
        saveRecording = true;
        return 1;
    }
}

// a recording that cannot be written is one more line, and a run that went well then exits 1
static int SaveRecording(int code)
{
    try
    {
        InputRecording.Save();
        return code;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("wobblepath: " + e.Message.ReplaceLineEndings(" "));
        return 1;
    }
    catch (Exception e)
    {
        Console.Error.WriteLine("wobblepath: " + e);
        return 1;
    }
}
