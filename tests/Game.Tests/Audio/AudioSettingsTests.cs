/*
 * Checks the audio settings class: its default sound paths must exist as .wav files in the shipped
 * content, and an unusable value in a settings file must be refused on load.
 */
using Wobblepath.Engine.Content;

namespace Game.Tests.Audio;

public class AudioSettingsTests
{
    [Fact]
    public void EverySoundLeftOutOfTheSettingsIsAShippedOne()
    {
        var root = ContentLibrary.LocateRoot();
        // Built in code with nothing set, so the paths and quiet buttons below are the class's own
        // defaults.
        var settings = new global::Audio.AudioSettings();
        Assert.Equal(12, settings.SoundPaths().Length);
        Assert.All(settings.SoundPaths(), s => Assert.True(File.Exists(Path.Combine(root, s.Path + ".wav")), $"{s.Field}: {s.Path}"));
        Assert.Equal(["DevButton"], settings.QuietButtons);
    }

    [Theory]
    [InlineData("ClickVolume", "1.5", "ClickVolume")]
    [InlineData("MasterVolume", "-0.1", "MasterVolume")]
    [InlineData("PickupBaseWeight", "0", "PickupBaseWeight")]
    [InlineData("LandFullSize", "0", "LandFullSize")]
    [InlineData("FillStep", "-1", "FillStep")]
    [InlineData("LoseDelay", "-1", "LoseDelay")]
    [InlineData("Hit", "\" \"", "is empty")]
    public void AnUnusableValueIsRefusedNamingIt(string field, string value, string says)
    {
        using var g = new GameHost();
        // Writes a single field per case, so the refusal can't come from another value in the
        // file.
        g.Write("Settings/Audio.json", "{\"kind\":\"settings\",\"type\":\"Audio.AudioSettings\",\"data\":{\"" + field + "\":" + value + "}}");
        var e = Assert.Throws<ContentException>(() => g.Content.Load<global::Audio.AudioSettings>("Settings/Audio"));
        Assert.Contains(field, e.Message);
        Assert.Contains(says, e.Message);
    }
}
