using Progress;

namespace Game.Tests.Spine;

public class ProgressEdgesTests
{
    [Fact]
    public void ACatalogueBuiltEmptyInCodeIsRefusedNamingItsDefaultPlace()
    {
        // a catalogue read from content is refused before this; one made in code reaches the game's own check
        var progress = new PlayerProgress();
        typeof(PlayerProgress).GetField("levelsContainer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(progress, new Levels.LevelsContainer());
        var e = Assert.Throws<InvalidOperationException>(progress.Init);
        Assert.Equal("The level catalogue \"Settings/LevelsContainer\" lists no levels; add at least one level number", e.Message);
    }
}
