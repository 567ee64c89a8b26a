/*
 * Plays one generated beep through whatever RaylibAudio.Open returns, so the test passes on
 * machines with and without sound. The type of the backend picks the branch, and the notices list
 * collects what it reports.
 */
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Desktop.Audio;

namespace Desktop.Tests;

public sealed class AudioDeviceTests
{
    private static readonly SoundClip Beep = new("Beep", 22050, 1, Enumerable.Range(0, 2205).Select(i => (short)(8000 * Math.Sin(i * 0.12))).ToArray());

    [Fact]
    public void WithoutADeviceItPlaysSilentlyAndSaysSoOnceWhenFirstAskedForSound()
    {
        var notices = new List<string>();
        using var backend = RaylibAudio.Open(notices.Add);
        if (backend is RaylibAudio)
        {
            // a machine with sound: the same calls must simply work
            backend.PlayMusic(Beep, 0.2f);
            backend.PlaySound(Beep, 0.1f, 1.5f);
            backend.PauseMusic();
            backend.StopSounds();
            Assert.Empty(notices);
            return;
        }
        Assert.False(backend.IsAudible);
        Assert.Empty(notices);
        backend.PlayMusic(Beep, 1f);
        for (int i = 0; i < 5; i++) backend.PlaySound(Beep, 1f, 1f);
        // Six play calls came before this, one music and five sounds, yet the list must hold
        // exactly one notice.
        Assert.Equal([RaylibAudio.NoDeviceNotice], notices);
    }
}
