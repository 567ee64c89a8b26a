/*
 * Plays levels headless in a child process and checks the exit code, the printed rows and what
 * reaches the data folder. Tests that pass a data folder make a temporary one and delete it in a
 * finally block, so a failed assertion leaves nothing behind. Exit code 0 stands for a completed
 * run here and 2 for a refused command line.
 */
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>Headless runs of several levels in one process, through the real buttons, reloads and saves.</summary>
public sealed class CatalogueRunTests
{
    /// <summary>
    /// Matches one indented table row: "  2  won " yields "2" and "won". The two spaces after the
    /// number are part of the pattern, so a change to the table's layout breaks the tests that use
    /// it.
    /// </summary>
    private static readonly Regex Row = new(@"^ +(\d+)  (won|lost) ", RegexOptions.Multiline);

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheAutopilotWinsTheFirstLevelsInOrderAtAnyFrameRate(int hz)
    {
        var r = GameProcess.Run(["--headless", "--levels", "3", "--hz", hz.ToString()], timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Without the multiline option the caret matches only at the very start, so this has to be
        // the first thing printed.
        Assert.Matches(@"^level 1 \(1/3\): won in ", r.Stdout);
        var rows = Row.Matches(r.Stdout).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToArray();
        // Compares order and count together: a skipped, repeated or extra level fails as surely as
        // a lost one.
        Assert.Equal([("1", "won"), ("2", "won"), ("3", "won")], rows);
        Assert.Contains("all 3 levels won", r.Stdout);
    }

    [Fact]
    public void AStartLevelIsPlayedWithoutWritingTheSaves()
    {
        var data = Directory.CreateTempSubdirectory("wobble-level-").FullName;
        try
        {
            var r = GameProcess.Run(["--headless", "--level", "2", "--data-dir", data]);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("result won", r.Stdout);
            // (the lock file is made when the store opens a folder, before anything is known to change)
            Assert.False(File.Exists(Path.Combine(data, "store.json")));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void AStartLevelRunsBesideACopyOfTheGameThatHoldsTheSaves()
    {
        var data = Directory.CreateTempSubdirectory("wobble-beside-").FullName;
        try
        {
            // FileShare.None keeps the claim file locked against the child process for the whole
            // run. The stream is disposed on leaving the try block, before the finally block
            // deletes the folder, which Windows would refuse while the file is open.
            using var held = new FileStream(Path.Combine(data, Wobblepath.Engine.Storage.DataFolderClaim.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var r = GameProcess.Run(["--headless", "--level", "1", "--levels", "1", "--data-dir", data]);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("the level won", r.Stdout);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void ALevelTheCatalogueDoesNotHaveIsABadCommandLine()
    {
        var r = GameProcess.Run(["--headless", "--level", "999"]);
        Assert.True(r.ExitCode == 2, r.ToString());
        // Anchored at both ends without the multiline option, so this line must be all of stderr.
        Assert.Matches(@"^wobblepath: --level 999: the catalogue has \d+ levels \(see --help\)\n$", r.Stderr);
    }

    [Fact]
    public void HeadlessChoicesNeedHeadless()
    {
        var r = GameProcess.Run(["--hz", "30"]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("--hz plays headless: it needs --headless", r.Stderr);
    }

    [Fact]
    public void ThePersonModelPlaysTheSameRunForTheSameSeed()
    {
        string[] args = ["--headless", "--levels", "1", "--pilot", "slow-person", "--seed", "4"];
        var first = GameProcess.Run(args);
        var again = GameProcess.Run(args);
        // Makes sure a level was really played, since two empty outputs would also be equal.
        Assert.Single(Row.Matches(first.Stdout));
        // Compares the whole text, so any printed value that varied between runs with the same
        // seed would fail here.
        Assert.Equal(first.Stdout, again.Stdout);
    }
}
