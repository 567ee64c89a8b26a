/*
 * Plays the game scene headlessly and checks which sounds it asks for, when and how loud.
 * AudioFixture builds the host, the save store, scripted input and a SilentAudio backend whose log
 * stands in for the speakers. A test then drives the game by clicks, keys, observers or by moving
 * the jelly, runs frames, and reads the log through Sounds. Fixtures opened one after another on
 * the same data folder share the save, which is how a restart is imitated. The last tests cover a
 * broken sound file and the pitch arithmetic of pickups.
 */
using System.Numerics;
using Audio;
using Game.Gameplay;
using Jelly;
using Jelly.Collectables;
using Jelly.Movement;
using Levels.Obstacles;
using Progress.Level;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Game.Tests.Audio;

/// <summary>The shipped game scene with a recording silent backend; a second fixture on the same data folder is a restart.</summary>
public sealed class AudioFixture : IDisposable
{
    public readonly GameHost Game;
    public readonly SilentAudio Heard;
    public readonly AudioService Audio;
    public readonly ScriptedInput Input = new(540, 960);
    public readonly KeyValueStore Store;
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the global input state
    /// before the constructor replaces it; Dispose puts it back for the tests that follow.
    /// </summary>
    private readonly InputState previousInput = InputState.Current;

    /// <summary>
    /// The order matters: saved values are written before the store is handed to the host, and the
    /// store, platform and audio service are in place before the scene loads, because the scene
    /// starts up against them. Two frames then let the loaded scene begin. With failFast off, the
    /// tests can read errors from Game.Errors afterwards.
    /// </summary>
    public AudioFixture(string dataDir, Action<KeyValueStore>? saved = null, string? contentRoot = null)
    {
        Game = new GameHost(contentRoot: contentRoot ?? ContentLibrary.LocateRoot(), failFast: false);
        InputState.Current = new InputState();
        Store = new KeyValueStore(dataDir);
        saved?.Invoke(Store);
        Game.Host.SetService(Store);
        Game.Host.Platform = new InputPlatform(Input);
        Heard = new SilentAudio(Game.Host.Clock);
        Audio = AudioService.Install(Game.Host, Heard);
        Game.Host.Scenes.Load(GameLoader.GameScene);
        Game.Host.RunFrames(2);
    }

    public T Resolve<T>() where T : class => Game.Scene.Container!.Resolve<T>();
    public JellyViewObject Jelly => Resolve<JellyViewObject>();
    public GameplayState Gameplay => Resolve<GameplayStateObserver>().Value;
    /// <summary>
    /// Errors that mention attribution are left out, so the tests' empty-error checks do not cover
    /// them.
    /// </summary>
    public IEnumerable<string> Errors => Game.Errors.Where(e => !e.Contains("attribution"));
    /// <summary>
    /// The list is a snapshot of the log so far; a sound played later needs a new call.
    /// </summary>
    public List<AudioEvent> Sounds(string name) => Heard.Sounds("Sounds/" + name).ToList();

    /// <summary>
    /// Seconds become frames at 60 per second, so a limit of 4 allows 240 frames. Running out fails
    /// the test with the jelly's position and state in the message.
    /// </summary>
    public void RunUntil(Func<bool> condition, double seconds) =>
        Assert.True(Game.Host.RunUntil(condition, (int)(seconds * 60)), $"not within {seconds} s; jelly at {Jelly.Position}, {Gameplay}");

    /// <summary>Puts the jelly before a point and keeps it rolling there, as the run's push would.</summary>
    public void Drive(Vector3 at, Vector3 forward, Vector3 up, float back, float speed, float seconds)
    {
        // Starts the jelly the given distance behind the point along forward, lifted 0.8 along up.
        Jelly.MoveTo(at - forward * back + up * 0.8f);
        for (int i = 0; i < seconds * 60; i++)
        {
            // X and Z speed are set again before each frame, while the current Y speed is kept so
            // that gravity and bounces still act.
            var v = Jelly.Velocity;
            Jelly.SetVelocity(new Vector3(forward.X * speed, v.Y, forward.Z * speed));
            Game.Host.RunFrame();
        }
    }

    public void Dispose()
    {
        Game.Dispose();
        InputState.Current = previousInput;
    }
}

public sealed class GameAudioTests : IDisposable
{
    /// <summary>
    /// A new GUID per test instance keeps saves apart; within one test the folder stays the same,
    /// which the restart check relies on.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "wobble-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is absent or still in use raises an IOException, which must not fail a
        // test that has otherwise passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void AWonRunIsHeardItemByItemWithTheFanfareAtTheFinishAndTheResultsInTheirOrder()
    {
        // a bear nearly full, so this run completes it
        using var f = new AudioFixture(data, store => store.SetFloat("CollectionItemProgressKey-Bear", 0.85f));
        Assert.Equal("Sounds/Music", f.Heard.Music?.ContentPath);
        // Taken items leave the scene, so the number collected is later worked out as this count
        // minus those remaining.
        int itemsAtStart = f.Game.Scene.FindAll<CollectableItem>().Count;
        // Starts at a value no frame has, so the comparison with the Win sound fails if Finish is
        // never published.
        long finishFrame = -1;
        f.Resolve<GameplayStateObserver>().Subscribe(s => { if (s == GameplayState.Finish) finishFrame = f.Game.Host.Clock.FrameCount; });
        int hits = 0;
        f.Resolve<DamageObserver>().Subscribe(_ => hits++);

        Assert.True(UiModule.Click(f.Game.Scene, "StartButton"));
        Assert.Single(f.Sounds("Click"));
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        var pilot = new Autoplay.Autopilot(f.Input, f.Game.Scene, f.Jelly, f.Resolve<JellyMovementSettings>());
        // The clock limit ends the loop if the autopilot gets stuck; the Won check below then
        // fails and reports where the jelly was.
        while (f.Gameplay != GameplayState.Finish && f.Game.Host.Clock.RealTime < 80)
        {
            pilot.Steer();
            f.Game.Host.RunFrame();
        }
        // Releases the pilot's touch before the results are shown, so steering does not carry on
        // into them.
        pilot.Lift();
        Assert.True(f.Resolve<LevelProgressContainer>().Won, $"lost at {f.Jelly.Position}");
        f.RunUntil(() => f.Resolve<GameStateObserver>().Value == GameState.Continue, 15);

        int taken = itemsAtStart - f.Game.Scene.FindAll<CollectableItem>().Count;
        Assert.True(taken > 3, $"{taken} items taken");
        // Sounds are compared with counts taken from the game itself, so the test holds however
        // many items or obstacles the pilot happens to meet.
        Assert.Equal(taken, f.Sounds("Pickup").Count);
        Assert.Equal(hits, f.Sounds("Hit").Count);
        // The fanfare must fall in the very frame that published Finish, not merely near it.
        Assert.Equal(finishFrame, Assert.Single(f.Sounds("Win")).Frame);
        Assert.Empty(f.Sounds("Fall"));
        Assert.Empty(f.Sounds("Lose"));

        // the results: the needle swings after the win, then confetti, then the figure's notes climbing to its chime
        double needle = Assert.Single(f.Sounds("Needle")).Time, confetti = Assert.Single(f.Sounds("Confetti")).Time;
        var fill = f.Sounds("Fill");
        Assert.True(fill.Count >= 2, string.Join("\n", f.Heard.Log));
        Assert.True(f.Sounds("Win")[0].Time < needle && needle < confetti && confetti < fill[0].Time, string.Join("\n", f.Heard.Log));
        // Comparing the pitches with their own sorted copy proves that they do not fall, while
        // repeats are allowed; the next check demands a real rise from first to last.
        Assert.Equal(fill.Select(e => e.Pitch).Order(), fill.Select(e => e.Pitch));
        Assert.True(fill[^1].Pitch > fill[0].Pitch);
        Assert.True(Assert.Single(f.Sounds("Complete")).Time >= fill[^1].Time);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void EveryHitIsHeardOnceAndAFallIsFollowedByTheLoss()
    {
        using var f = new AudioFixture(data);
        // Publishes the state directly instead of clicking through the start, so physics has to be
        // switched on by hand.
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        f.Jelly.EnablePhysics(true);
        int hits = 0;
        f.Resolve<DamageObserver>().Subscribe(_ => hits++);
        // Takes the nearest obstacle beyond z 10, which leaves room for the run-up of 3 units.
        var obstacle = f.Game.Scene.FindAll<DamageObstacleObject>().Where(o => o.Position.Z > 10).MinBy(o => o.Position.Z)!;
        // One second at 5 units per second would cover 5 units: 3 up to the obstacle and 2 past
        // it. Rolling on in contact must still count as a single hit.
        f.Drive(obstacle.Position, obstacle.Transform.Forward, obstacle.Transform.Up, back: 3f, speed: 5f, seconds: 1f);
        Assert.Equal(1, hits);
        Assert.Single(f.Sounds("Hit"));

        // off the side of the track: no ground until the time-out ends the run
        f.Jelly.MoveTo(f.Jelly.Position + new Vector3(40, 0, 0));
        f.RunUntil(() => f.Gameplay == GameplayState.Finish, 5);
        var fall = Assert.Single(f.Sounds("Fall"));
        // The loss is not heard when the run finishes but 0.7 to 0.9 seconds after the fall sound,
        // so it is checked for absence here and for presence after another 1.5 seconds.
        Assert.Empty(f.Sounds("Lose"));
        f.Game.Host.RunFor(1.5);
        var lose = Assert.Single(f.Sounds("Lose"));
        Assert.InRange(lose.Time - fall.Time, 0.7, 0.9);
        Assert.Empty(f.Sounds("Win"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void MuteAndVolumesAreStoredAndHonouredAfterAReloadAndAfterARestart()
    {
        using (var f = new AudioFixture(data))
        {
            // Press and release are both scripted before any frame runs; the two frames below let
            // the game read them.
            f.Input.KeyDown(Key.M).KeyUp(Key.M);
            f.Game.Host.RunFrames(2);
            Assert.True(f.Audio.Muted);
            Assert.Equal(0f, f.Heard.MusicVolume);
            // Volumes are changed while muted, so the later checks show that muting neither blocks
            // nor overwrites the stored levels.
            f.Game.Scene.Find<GameAudio>()!.SetVolumes(0.5f, 0.25f, 0.8f);
            Assert.Equal(1, f.Store.GetInt(AudioSaves.MutedKey));

            // a reload builds everything anew from the save; the music goes on, still silent
            f.Resolve<GameLoader>().ReloadGame();
            f.Game.Host.RunFrames(3);
            Assert.True(f.Audio.Muted);
            Assert.True(UiModule.Click(f.Game.Scene, "StartButton"));
            Assert.Empty(f.Sounds("Click"));
            // The backend outlives the reload, so its log spans both scenes; a second MusicStarted
            // would mean that the reload had restarted the track.
            Assert.Single(f.Heard.Log, e => e.Kind == AudioEventKind.MusicStarted);
            Assert.Empty(f.Errors);
        }

        // a fresh program on the same save: a new service, told nothing but what the save says
        using (var f = new AudioFixture(data))
        {
            Assert.True(f.Audio.Muted);
            Assert.Equal((0.5f, 0.25f, 0.8f), (f.Audio.MasterVolume, f.Audio.MusicVolume, f.Audio.EffectsVolume));
            Assert.Equal(0f, f.Heard.MusicVolume);
            var icon = f.Game.Scene.FindObject("SoundButton")!.Find<UiImage>()!;
            Assert.Equal("UI/Button/SoundOff", icon.Sprite?.ContentPath);

            // the speaker brings the sound back and stores it
            Assert.True(UiModule.Click(f.Game.Scene, "SoundButton"));
            f.Game.Host.RunFrame();
            Assert.False(f.Audio.Muted);
            Assert.Equal(0, f.Store.GetInt(AudioSaves.MutedKey));
            // Music loudness is master times music volume, 0.5 × 0.25 = 0.125; the effects volume
            // of 0.8 plays no part.
            Assert.Equal(0.5f * 0.25f, f.Heard.MusicVolume, 5);
            Assert.Equal("UI/Button/Sound", icon.Sprite?.ContentPath);
            Assert.Empty(f.Errors);
        }
    }

    [Fact]
    public void APauseHoldsTheMusicAndCutsTheEffectsUntilResumed()
    {
        using var f = new AudioFixture(data);
        Assert.NotNull(f.Heard.Music);
        // No frame runs between setting Paused and the checks, so the audio must react to the
        // change itself rather than on the next update.
        f.Game.Host.Paused = true;
        Assert.True(f.Heard.MusicPaused);
        Assert.Contains(f.Heard.Log, e => e.Kind == AudioEventKind.SoundsStopped);
        f.Game.Host.Paused = false;
        Assert.False(f.Heard.MusicPaused);
    }

    [Fact]
    public void ABrokenSoundStopsTheSceneWithOneContentErrorNamingTheFile()
    {
        var root = Path.Combine(data, "content");
        Scratch.CopyContent(ContentLibrary.LocateRoot(), root);
        // Eight bytes that open like a WAV file but hold no format or samples; the loader has to
        // reject the content, not just a wrong opening tag.
        File.WriteAllBytes(Path.Combine(root, "Sounds/Land.wav"), "RIFF...."u8.ToArray());
        using var game = new GameHost(contentRoot: root, failFast: false);
        game.Host.SetService(new KeyValueStore(Path.Combine(data, "save")));
        AudioService.Install(game.Host, new SilentAudio());
        game.Host.Scenes.Load(GameLoader.GameScene);
        game.Host.RunFrames(2);
        // Assert.Single also guards against the same file being reported again by the second
        // frame.
        var error = Assert.Single(game.Errors, e => e.Contains("Land.wav"));
        Assert.Contains("not a WAV file", error);
    }

    /// <summary>
    /// Each row pairs a weight with the semitones expected. The 0.075 row lies between shipped
    /// weights and lands on 4, a step of the scale. Heavy weights stop at 24, two octaves up; tiny,
    /// zero, negative and NaN weights all give -12, an octave down.
    /// </summary>
    public static TheoryData<float, int> Pitches => new()
    {
        // the shipped items: a drop at the clip's own note, a berry a fifth up, a cake a ninth up
        { 0.05f, 0 }, { 0.1f, 7 }, { 0.25f, 14 },
        { 0.075f, 4 }, { 100f, 24 }, { 0.0001f, -12 }, { 0f, -12 }, { -1f, -12 }, { float.NaN, -12 },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void APickupRisesWithItsWeightOnThePentatonicScale(float weight, int semitones)
    {
        // Twelve semitones double the pitch: 0 gives 1, 7 gives about 1.498, 24 gives 4 and -12
        // gives 0.5.
        Assert.Equal(MathF.Pow(2f, semitones / 12f), GameAudio.PickupPitch(weight, 0.05f, 6f), 5);
    }
}

internal static class Scratch
{
    /// <summary>
    /// Directories are created first because File.Copy does not make them. It also refuses to
    /// overwrite, so the target must not already hold these files.
    /// </summary>
    public static void CopyContent(string from, string to)
    {
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
