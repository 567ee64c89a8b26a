/*
 * Tests AudioService against SilentAudio, a backend that records what it is asked to play instead
 * of sounding it. Each test sets volumes, mutes or pauses on the service, then reads the backend's
 * log and music state to see what got through. Most tests get a fresh pair from Make; the last one
 * installs the service on a test host to check frame and time stamps.
 */
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Core;

namespace Engine.Tests.Audio;

public class AudioServiceTests
{
    /// <summary>
    /// The content paths differ because the log is searched by path.
    /// </summary>
    private static readonly SoundClip Clip = new("Beep", 22050, 1, [1, 2, 3]) { ContentPath = "Sounds/Beep" };
    private static readonly SoundClip Tune = new("Tune", 22050, 1, [1, 2, 3]) { ContentPath = "Sounds/Tune" };

    private static (AudioService, SilentAudio) Make()
    {
        var backend = new SilentAudio(new FrameClock());
        return (new AudioService(backend), backend);
    }

    [Fact]
    public void EffectsMixMasterGroupAndSoundVolumesAndClampWhatTheyAreGiven()
    {
        var (audio, log) = Make();
        audio.MasterVolume = 0.5f;
        audio.EffectsVolume = 0.8f;
        audio.Play(Clip, 0.5f, 1.5f);
        audio.Play(Clip, 7f, 100f);       // held to 1 and 4
        audio.Play(Clip, 1f, float.NaN);  // a broken pitch plays as recorded
        audio.Play(Clip, 0f);             // silent: not sent at all
        audio.EffectsVolume = float.NaN;  // a damaged save: nothing, not NaN
        audio.Play(Clip);
        // Master times group times sound: 0.5 * 0.8 * 0.5 = 0.2, and 0.5 * 0.8 * 1 = 0.4 for the
        // other two. Five plays leave three entries, as the silent one and the NaN one are not
        // sent.
        Assert.Equal([(0.2f, 1.5f), (0.4f, 4f), (0.4f, 1f)], log.Sounds("Sounds/Beep").Select(e => (e.Volume, e.Pitch)));
    }

    [Fact]
    public void MutingSilencesEffectsAndTakesTheMusicDownWithoutStoppingIt()
    {
        var (audio, log) = Make();
        audio.MusicVolume = 0.5f;
        audio.PlayMusic(Tune);
        audio.PlayMusic(Tune);            // already playing: goes on where it is
        audio.Muted = true;
        audio.Play(Clip);
        Assert.Empty(log.Sounds("Sounds/Beep"));
        Assert.Equal((Tune, 0f), (log.Music, log.MusicVolume));
        audio.MusicDuck = 0.5f;           // no change while muted
        audio.Muted = false;
        // The duck set while muted takes effect now: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, log.MusicVolume);
        Assert.Single(log.Log, e => e.Kind == AudioEventKind.MusicStarted);
    }

    [Fact]
    public void TheSessionMuteIsLiftedByOnePressAndTheStoredSwitchIsTheOnlyOneThatFlips()
    {
        var (audio, _) = Make();
        audio.SessionMuted = true;
        Assert.True(audio.IsMuted);
        // ToggleMute returns the new state. The first press only lifts the session mute; the
        // second sets the stored switch.
        Assert.False(audio.ToggleMute());
        Assert.False(audio.Muted || audio.SessionMuted);
        Assert.True(audio.ToggleMute());
        Assert.True(audio.Muted);
        Assert.False(audio.SessionMuted);
    }

    [Fact]
    public void PauseHoldsTheMusicAndCutsTheEffectsUntilResumed()
    {
        var (audio, log) = Make();
        audio.PlayMusic(Tune);
        audio.Play(Clip);
        audio.Pause();
        audio.SetPaused(true);
        Assert.True(log.MusicPaused);
        // Pausing twice cuts the effects once.
        Assert.Single(log.Log, e => e.Kind == AudioEventKind.SoundsStopped);
        audio.Play(Clip);                 // a pause menu's click is still heard
        audio.SetPaused(false);
        Assert.False(log.MusicPaused);
        Assert.Equal(2, log.Sounds("Sounds/Beep").Count());
        // music started during a pause waits for the resume
        audio.Pause();
        audio.PlayMusic(Clip);
        Assert.True(log.MusicPaused);
        Assert.Same(Clip, log.Music);
    }

    [Fact]
    public void TheLogSaysWhenOnTheEngineClockAndARecorderWithoutAClockKeepsNothing()
    {
        using var t = new TestHost();
        var backend = new SilentAudio(t.Host.Clock);
        var audio = AudioService.Install(t.Host, backend);
        Assert.Same(audio, AudioService.Current);
        t.Host.RunFrames(3);
        audio.Play(Clip);
        var e = Assert.Single(backend.Log);
        // Three frames of 1/60 second each; rounding hides the error from adding them up.
        Assert.Equal((3L, 3 / 60.0), (e.Frame, Math.Round(e.Time, 6)));

        var quiet = new SilentAudio();
        quiet.PlaySound(Clip, 1, 1);
        Assert.Empty(quiet.Log);
    }
}
