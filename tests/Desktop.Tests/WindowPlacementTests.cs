/*
 * Checks how WindowPlacement saves and loads a window's position and size, using real files in a
 * temporary folder. Each test collects warnings in a list through the callback, then checks both
 * the returned value and what was reported. xUnit makes a new instance per test, so each gets its
 * own folder, which Dispose deletes.
 */
using Wobblepath.Engine.Desktop.Platform;

namespace Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wobble-placement-").FullName;
    /// <summary>
    /// Hides System.IO.File inside this class, which is why that type is written out in full below.
    /// </summary>
    private string File => Path.Combine(dir, WindowPlacement.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void APlacementComesBackAsItWasSavedAndNoFileIsNoPlacement()
    {
        var warnings = new List<string>();
        Assert.Null(WindowPlacement.Load(File, warnings.Add));
        var p = new WindowPlacement(-1200, 40, 1280, 720, true); // a monitor left of the first
        Assert.True(p.Save(File, warnings.Add));
        Assert.Equal(p, WindowPlacement.Load(File, warnings.Add));
        Assert.Empty(warnings);
        // Saving must not leave a temporary file beside the real one.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"x\": 1, \"width\"", "not a window placement")]
    [InlineData("[]", "not a window placement")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 0, \"height\": 700}", "0 x 700")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 600, \"height\": 9000}", "600 x 9000")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 600}", "not a window placement")]
    [InlineData("{\"x\": 1e9, \"y\": 0, \"width\": 600, \"height\": 700}", "not a window placement")]
    [InlineData("{\"x\": 200000, \"y\": 0, \"width\": 600, \"height\": 700}", "off any screen")]
    public void ADamagedFileIsOneWarningNamingItAndNoPlacement(string text, string why)
    {
        System.IO.File.WriteAllText(File, text);
        var warnings = new List<string>();
        Assert.Null(WindowPlacement.Load(File, warnings.Add));
        var line = Assert.Single(warnings);
        Assert.Contains(File, line);
        Assert.Contains(why, line);
        // The damaged text or error may span lines, but the warning has to stay on one.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void AFolderInItsPlaceIsAWarningOnLoadAndOnSave()
    {
        Directory.CreateDirectory(File);
        var warnings = new List<string>();
        Assert.Null(WindowPlacement.Load(File, warnings.Add)); // not a file: as if there were none
        Assert.False(new WindowPlacement(0, 0, 540, 960, false).Save(File, warnings.Add));
        // One warning in total for the load and the save together.
        Assert.Single(warnings);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
