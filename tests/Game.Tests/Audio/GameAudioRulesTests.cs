/*
 * Plays the shipped game scene against a recording audio device and checks which events make which
 * sounds, at what volume and pitch. Most tests build an AudioFixture on a throwaway data folder,
 * push events through the scene's observers and read back the log of what was heard. Two start a
 * bare GameHost instead, to control what is installed before the scene loads. The pitch rules are
 * also checked without a scene. The last class plays runs through to their results and, for a won
 * one, compares the frames in which sounds and movement happen.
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
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Game.Tests.Audio;

/// <summary>
/// Which moment makes which sound, how loud and at what pitch, on the shipped scene and its shipped
/// sound settings (whose volumes differ from the class's defaults, so a default in their place shows).
/// </summary>
public sealed class GameAudioRulesTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test instance, so volumes and progress stored by one test can't
    /// reach another.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "wobble-audio-rules-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never start a scene may leave no folder. The resulting
        // DirectoryNotFoundException is an IOException, so it is passed over, as are files still
        // held open.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static AudioSettings Shipped(AudioFixture f) => f.Game.Host.Content.Load<AudioSettings>("Settings/AudioSettings");

    private static void Take(AudioFixture f, CollectableItem item) =>
        f.Resolve<JellyCollectingObserver>().OnTriggerEntered(item.Owner.Find<Collider>()!);

    private static void Finish(AudioFixture f, bool won)
    {
        // The outcome goes in before the finish is published, because the win or fall sound starts
        // on that publication and depends on it.
        f.Resolve<LevelProgressContainer>().SetWon(won);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
    }

    [Fact]
    public void AnItemSoundsOnceAtItsWeightsPitchAndOnlyWhileTheRunIsOn()
    {
        using var f = new AudioFixture(data);
        var s = Shipped(f);
        var items = f.Game.Scene.FindAll<CollectableItem>().DistinctBy(i => i.Weight).Take(2).ToArray();
        Assert.Equal(2, items.Length);

        Take(f, items[0]); // still on the menu
        Assert.Empty(f.Sounds("Pickup"));

        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        Take(f, items[0]);
        // Three touches during the run give two sounds, as a taken item doesn't sound again. The
        // touch on the menu didn't use up the first item.
        Take(f, items[0]); // the same item touched again
        Take(f, items[1]);
        var heard = f.Sounds("Pickup");
        Assert.Equal(2, heard.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(s.PickupVolume, heard[i].Volume, 5);
            Assert.Equal(GameAudio.PickupPitch(items[i].Weight, s.PickupBaseWeight, s.PickupSemitonesPerDoubling), heard[i].Pitch, 5);
        }
        Assert.NotEqual(heard[0].Pitch, heard[1].Pitch);

        // an item the menu touched counts once the run is on; after the finish none does
        Finish(f, won: true);
        // An untouched item is picked, so its silence comes from the finish and not from having
        // been taken already.
        Take(f, f.Game.Scene.FindAll<CollectableItem>().First(i => !items.Contains(i)));
        Assert.Equal(2, f.Sounds("Pickup").Count);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The share is the size over the full size, held between 0.3 and 1: 0.1 is raised to 0.3, 0.5
    /// passes as it is and 2.5 is cut to 1.
    /// </summary>
    public static TheoryData<float, float> Landings => new()
    {
        // share of the landing volume for a jelly of this size (the shipped full size is 1)
        { 0.1f, 0.3f }, { 0.3f, 0.3f }, { 0.5f, 0.5f }, { 0.9f, 0.9f }, { 1f, 1f }, { 2.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void ALandingIsAsLoudAsTheJellyIsLargeWithinItsBounds(float size, float share)
    {
        using var f = new AudioFixture(data);
        var s = Shipped(f);
        f.Resolve<JellyBounceObserver>().Publish(new BounceData(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, size));
        Assert.Equal(s.LandVolume * share, Assert.Single(f.Sounds("Land")).Volume, 5);
        f.Resolve<DamageObserver>().Publish(Vector3.Zero);
        Assert.Equal(s.HitVolume, Assert.Single(f.Sounds("Hit")).Volume, 5);
        Assert.Equal(1f, f.Sounds("Hit")[0].Pitch);
    }

    [Fact]
    public void AWinIsHeardOnceAndDucksTheMusicUntilTheSceneIsLeft()
    {
        using var f = new AudioFixture(data);
        var s = Shipped(f);
        float full = s.MasterVolume * s.MusicVolume;
        Assert.Equal(full, f.Heard.MusicVolume, 5);
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        Finish(f, won: true);
        // The first finish settles the result. The repeat adds no second win, and the late loss
        // adds neither a fall nor a delayed lose sound, which the two seconds below are there to
        // bring out.
        Finish(f, won: true);
        Finish(f, won: false);
        Assert.Equal(s.WinVolume, Assert.Single(f.Sounds("Win")).Volume, 5);
        Assert.Empty(f.Sounds("Fall"));
        Assert.Equal(full * s.ResultsMusicDuck, f.Heard.MusicVolume, 5);
        f.Game.Host.RunFor(2);
        Assert.Empty(f.Sounds("Lose"));

        // the music plays on into the next scene at its full share
        f.Resolve<GameLoader>().ReloadGame();
        f.Game.Host.RunFrames(3);
        Assert.Equal(full, f.Heard.MusicVolume, 5);
        Assert.Single(f.Heard.Log, e => e.Kind == AudioEventKind.MusicStarted);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ALossIsAFallThenAfterTheDelayTheLossAtTheirVolumes()
    {
        using var f = new AudioFixture(data);
        var s = Shipped(f);
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.InGame); // not the end
        Assert.Empty(f.Sounds("Fall"));
        Finish(f, won: false);
        Finish(f, won: false);
        var fall = Assert.Single(f.Sounds("Fall"));
        Assert.Equal(s.FallVolume, fall.Volume, 5);
        Assert.Equal(f.Heard.MusicVolume, s.MasterVolume * s.MusicVolume, 5); // no duck for a loss
        // Stopping 0.1 s short of the delay and then going 0.1 s past it brackets the moment. The
        // two further seconds show that the second finish queued no second loss.
        f.Game.Host.RunFor(s.LoseDelay - 0.1);
        Assert.Empty(f.Sounds("Lose"));
        f.Game.Host.RunFor(0.2);
        Assert.Equal(s.LoseVolume, Assert.Single(f.Sounds("Lose")).Volume, 5);
        f.Game.Host.RunFor(2);
        Assert.Single(f.Sounds("Lose"));
        Assert.Empty(f.Sounds("Win"));
    }

    [Fact]
    public void ButtonsClickAtTheirVolumeButTheQuietOnes()
    {
        using var f = new AudioFixture(data);
        var s = Shipped(f);
        Assert.Contains("DevButton", s.QuietButtons);
        Assert.True(UiModule.Click(f.Game.Scene, "DevButton"));
        Assert.Empty(f.Sounds("Click"));
        // the pause panel's buttons are hidden when the scene starts, and click all the same
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        // The order matters: a hidden button refuses the click, so the pause has to open the panel
        // before ResumeButton can be clicked.
        Assert.True(UiModule.Click(f.Game.Scene, "PauseButton"));
        Assert.True(UiModule.Click(f.Game.Scene, "ResumeButton"));
        var clicks = f.Sounds("Click");
        Assert.Equal(2, clicks.Count);
        Assert.All(clicks, c => Assert.Equal(s.ClickVolume, c.Volume, 5));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void OnceGoneItHearsNothingMoreAndGivesTheMusicItsFullShareBack()
    {
        using var f = new AudioFixture(data);
        var s = Shipped(f);
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        // Lowers the music by hand first, so that destroying the component has something to give
        // back. The frame after Destroy lets the removal take effect.
        f.Audio.MusicDuck = 0.3f;
        f.Game.Scene.Find<GameAudio>()!.Destroy();
        f.Game.Host.RunFrame();
        Assert.Equal(s.MasterVolume * s.MusicVolume, f.Heard.MusicVolume, 5);

        // Marks the log here so that the restored music volume and earlier sounds aren't counted;
        // the last check skips what came before the mark.
        int before = f.Heard.Log.Count;
        Assert.True(UiModule.Click(f.Game.Scene, "PauseButton"));
        Assert.True(UiModule.Click(f.Game.Scene, "ResumeButton"));
        f.Resolve<DamageObserver>().Publish(Vector3.Zero);
        f.Resolve<JellyBounceObserver>().Publish(new BounceData(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1f));
        // Comes before the finish, because after it no item would sound even with the component
        // alive.
        Take(f, f.Game.Scene.FindAll<CollectableItem>().First());
        Finish(f, won: false);
        f.Input.KeyDown(Key.M).KeyUp(Key.M);
        f.Game.Host.RunFrames(2);
        Assert.False(f.Audio.Muted);
        Assert.DoesNotContain(f.Heard.Log.Skip(before), e => e.Kind == AudioEventKind.Sound || e.Kind == AudioEventKind.MusicVolume);
    }

    [Fact]
    public void TheSceneStartsTheMusicAtItsFullShareOfTheStoredVolumes()
    {
        using var game = new GameHost(contentRoot: Wobblepath.Engine.Content.ContentLibrary.LocateRoot(), failFast: true);
        // The order matters: the volumes are stored and the store registered before the audio
        // service is installed, and the service before the scene loads, so the stored values are
        // there to be read.
        var store = new KeyValueStore(data);
        store.SetFloat(AudioSaves.MasterVolumeKey, 0.5f);
        store.SetFloat(AudioSaves.MusicVolumeKey, 0.8f);
        store.SetFloat(AudioSaves.EffectsVolumeKey, 0.4f);
        game.Host.SetService(store);
        var heard = new SilentAudio(game.Host.Clock);
        var audio = AudioService.Install(game.Host, heard);
        audio.MusicDuck = 0.3f; // left by whatever came before
        game.Host.Scenes.Load(GameLoader.GameScene);
        game.Host.RunFrames(2);
        Assert.False(audio.Muted);
        Assert.Equal(0.5f * 0.8f, heard.MusicVolume, 5);
        game.Scene.Container!.Resolve<DamageObserver>().Publish(Vector3.Zero);
        Assert.Equal(0.5f * 0.4f * game.Host.Content.Load<AudioSettings>("Settings/AudioSettings").HitVolume,
            Assert.Single(heard.Sounds("Sounds/Hit")).Volume, 5);
    }

    [Fact]
    public void MIsTextInAFocusedFieldAndTheSwitchOtherwise()
    {
        using var f = new AudioFixture(data);
        var audio = f.Game.Scene.Find<GameAudio>()!;
        for (int i = 0; i < UserInterface.GameDevMenu.GameDevMenuUI.RequireClicks; i++) UiModule.Click(f.Game.Scene, "DevButton");
        f.Game.Host.RunFrame();
        var field = f.Game.Scene.FindAll<UiTextField>().Single();
        var layout = field.Owner.Find<UiLayout>()!;
        // The rectangle's centre is in the layout's own space: ToCanvas takes it to canvas units,
        // and the canvas scale to the pixels the input works in.
        f.Input.Tap(Vector2.Transform(layout.Rect.Center, layout.ToCanvas) * layout.Canvas!.Scale);
        f.Game.Host.RunFrames(2);
        Assert.True(field.IsFocused);
        f.Input.KeyDown(Key.M).KeyUp(Key.M);
        f.Game.Host.RunFrames(2);
        Assert.False(f.Audio.Muted);

        // the switch itself, by code: what it says is what it stored
        Assert.True(audio.ToggleMute());
        Assert.Equal(1, f.Store.GetInt(AudioSaves.MutedKey));
        Assert.False(audio.ToggleMute());
        Assert.Equal(0, f.Store.GetInt(AudioSaves.MutedKey));
        Assert.Same(f.Audio, audio.Service);
    }

    [Fact]
    public void VolumesAreHeldToTheirRangeAndStoredAsHeld()
    {
        using var f = new AudioFixture(data);
        var audio = f.Game.Scene.Find<GameAudio>()!;
        // Each volume is held to 0..1 before storing: 2 becomes 1 and -1 becomes 0. The hit below
        // then plays at 1 x 0.3 of its own volume, untouched by the music's 0.
        audio.SetVolumes(2f, -1f, 0.3f);
        Assert.Equal((1f, 0f, 0.3f), (f.Store.GetFloat(AudioSaves.MasterVolumeKey), f.Store.GetFloat(AudioSaves.MusicVolumeKey), f.Store.GetFloat(AudioSaves.EffectsVolumeKey)));
        f.Resolve<DamageObserver>().Publish(Vector3.Zero);
        Assert.Equal(0.3f * Shipped(f).HitVolume, Assert.Single(f.Sounds("Hit")).Volume, 5);
    }

    [Fact]
    public void WithoutAnAudioServiceTheSceneRunsSilentAndTheSwitchesDoNothing()
    {
        using var game = new GameHost(contentRoot: Wobblepath.Engine.Content.ContentLibrary.LocateRoot(), failFast: true);
        var store = new KeyValueStore(data);
        game.Host.SetService(store);
        game.Host.Scenes.Load(GameLoader.GameScene);
        game.Host.RunFrames(2);
        var audio = game.Scene.Find<GameAudio>()!;
        Assert.Null(audio.Service);
        Assert.False(audio.ToggleMute());
        audio.SetVolumes(0.1f, 0.1f, 0.1f);
        Assert.False(store.HasKey(AudioSaves.MutedKey) || store.HasKey(AudioSaves.MasterVolumeKey));
        game.Scene.Container!.Resolve<DamageObserver>().Publish(Vector3.Zero);
        game.Scene.Container!.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        game.Host.RunFrames(60);
        // with nothing to mute, the speaker shows the sound on
        Assert.Equal("UI/Button/Sound", game.Scene.FindObject("SoundButton")!.Find<UiImage>()!.Sprite?.ContentPath);
    }

    /// <summary>
    /// Five notes to an octave, at 0, 2, 4, 7 and 9 semitones: step 6 is one octave plus the second
    /// note, 12 + 2 = 14. Step 10 reaches 24 and higher steps stay there; negative ones stay at 0.
    /// </summary>
    public static TheoryData<int, int> Steps => new()
    {
        // scale step → semitones: the pentatonic notes, two octaves at most, nothing below the clip's own
        { -3, 0 }, { 0, 0 }, { 1, 2 }, { 2, 4 }, { 3, 7 }, { 4, 9 }, { 5, 12 }, { 6, 14 }, { 9, 21 }, { 10, 24 }, { 11, 24 }, { 100, 24 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheFillsNotesClimbThePentatonicScale(int step, int semitones) =>
        Assert.Equal(MathF.Pow(2f, semitones / 12f), GameAudio.ScaleStep(step), 5);

    /// <summary>
    /// The raw semitones are log2 of the ratio times the semitones per doubling, moved to the
    /// nearest pentatonic note from -12 to 24. A doubling at 5.5 is midway between 4 and 7 and goes
    /// to 7; a halving at 2.1 gives -2.1, nearer to -3 than to 0; a halving at 30 stops at -12.
    /// </summary>
    public static TheoryData<float, float, int> Ties => new()
    {
        // weight over base, semitones per doubling → note: halfway between two notes goes up
        { 2f, 5.5f, 7 }, { 2f, 10.5f, 12 }, { 2f, 1f, 2 }, { 2f, 0.9f, 0 }, { 2f, 3f, 4 }, { 2f, 8f, 9 }, { 2f, 7.9f, 7 },
        { 0.5f, 1f, 0 }, { 0.5f, 2.1f, -3 }, { 0.5f, 6f, -5 }, { 0.5f, 30f, -12 }, { 2f, 23.9f, 24 },
    };

    [Fact]
    public void SettingsBuiltInCodeAreCheckedLikeReadOnes()
    {
        // NaN makes ordered comparisons false, so a check that merely looks for values too small
        // would let it pass; here it has to be refused. The untouched defaults below must be
        // accepted, which ties the refusal to this one field.
        var e = Assert.Throws<Wobblepath.Engine.Content.ContentException>(() =>
            new AudioSettings { PickupSemitonesPerDoubling = float.NaN }.CheckContent(new Wobblepath.Engine.Content.ContentCheck("Settings/Audio", "AudioSettings")));
        Assert.Contains(nameof(AudioSettings.PickupSemitonesPerDoubling), e.Message);
        new AudioSettings().CheckContent(new Wobblepath.Engine.Content.ContentCheck("Settings/Audio", "AudioSettings"));
    }

    [Fact]
    public void WithoutABaseWeightEveryPickupSoundsAtTheLowest()
    {
        // A base of zero or less gives no usable ratio to take a logarithm of, so the result is
        // the lowest pitch, 12 semitones down: 2 to the power -1 = 0.5.
        Assert.Equal(0.5f, GameAudio.PickupPitch(0.1f, 0f, 6f), 5);
        Assert.Equal(0.5f, GameAudio.PickupPitch(0.1f, -0.05f, 6f), 5);
    }

    /// <summary>
    /// The ratios in the table are 2 and 0.5, so multiplying by the base of 0.05 and dividing it
    /// out again is exact, and a tie stays a tie.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ties))]
    public void APitchBetweenTwoNotesGoesToTheNearerAndATieGoesUp(float ratio, float perDoubling, int semitones) =>
        Assert.Equal(MathF.Pow(2f, semitones / 12f), GameAudio.PickupPitch(ratio * 0.05f, 0.05f, perDoubling), 5);
}

/// <summary>The won results heard on the shipped scene: what each moment plays, at what volume and pitch.</summary>
public sealed class ResultsSoundsTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "wobble-audio-results-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Notes count whole steps of 0.04 from the stored fill: 0.22 / 0.04 = 5.5 gives 5. In the
    /// second case the fill stops at 1, so 0.1 / 0.04 = 2.5 gives 2 and the figure is whole.
    /// </summary>
    public static TheoryData<float, float, int, bool, float?> Fills => new()
    {
        // stored fill, this run's share, notes climbing, whether the figure is made whole, a fill step of our own
        { 0.2f, 0.22f, 5, false, null },
        { 0.9f, 0.3f, 2, true, null },
        // a step so fine the notes would run on: they stop at 64, the top note held
        { 0.2f, 0.22f, 64, false, 0.001f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void TheNeedleTheConfettiAndEachStepOfTheFillAreHeardOnce(float stored, float share, int notes, bool whole, float? step)
    {
        string? root = null;
        // A changed step needs its own content: the library is copied into the test's folder and
        // the one setting edited there, leaving the shipped file alone. The replacement looks for
        // exact text, so it depends on how the file writes the value.
        if (step is { } fine)
        {
            root = Path.Combine(data, "content");
            Scratch.CopyContent(Wobblepath.Engine.Content.ContentLibrary.LocateRoot(), root);
            var file = Path.Combine(root, "Settings/AudioSettings.json");
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"FillStep\": 0.04", $"\"FillStep\": {fine}"));
        }
        using var f = new AudioFixture(data, contentRoot: root);
        var s = f.Game.Host.Content.Load<AudioSettings>("Settings/AudioSettings");
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        f.Resolve<Game.Collections.CollectionsProgressContainer>().Set(Game.Collections.Items.CollectionItemType.Bear, stored);
        f.Game.Host.RunFor(0.6);
        // ChangeSize takes a difference. The target is the size that SizeToFillValue turns into
        // this run's share, and the present size is taken off it.
        f.Jelly.ChangeSize(share / f.Resolve<Game.Collections.Overview.CollectionsSettings>().SizeToFillValue - f.Jelly.Size);
        int landingsBefore = f.Sounds("Land").Count;
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        // the frame the hop onto the pan ends (the jelly is carried while it hops)
        long landed = -1, full = -1;
        bool hopping = false;
        f.RunUntil(() =>
        {
            // Looked up afresh on each pass, since the figure may not be among the roots yet. The
            // first pass that finds its fill at 1 or more fixes the full frame.
            var figure = f.Game.Scene.Roots.Select(r => r.Owner.Find<Game.Collections.Items.BaseCollectionItem>()).FirstOrDefault(x => x != null);
            if (full < 0 && figure?.Material is { } m && m.Values.TryGet(Game.Collections.Items.BaseCollectionItem.FillValue, out var v) && v.Float >= 1f)
                full = f.Game.Host.Clock.FrameCount;
            // Landing is the first pass where the body is free again after having been carried,
            // hence the flag: a body that hasn't hopped yet is free too and must not count.
            if (f.Jelly.Body.IsKinematic) hopping = true;
            else if (hopping && landed < 0) landed = f.Game.Host.Clock.FrameCount;
            return f.Resolve<GameStateObserver>().Value == GameState.Continue;
        }, 20);
        f.Game.Host.RunFor(1);

        // the jelly lands on the pan as the needle starts: both in the same frame, the landing at its full volume
        var needle = Assert.Single(f.Sounds("Needle"));
        // Allows the needle one frame ahead of the recorded landing, and fails if the hop was
        // never seen, since landed is then still -1.
        Assert.True(landed > 0 && needle.Frame >= landed - 1, $"needle at frame {needle.Frame}, landed at {landed}");
        Assert.Equal(s.NeedleVolume, needle.Volume, 5);
        var land = f.Sounds("Land").Skip(landingsBefore).Single(e => e.Frame == needle.Frame);
        Assert.Equal(s.LandVolume, land.Volume, 5);
        Assert.Equal(s.ConfettiVolume, Assert.Single(f.Sounds("Confetti")).Volume, 5);

        var fill = f.Sounds("Fill");
        // Pitches are compared in order from step 0: five notes are 0, 2, 4, 7 and 9 semitones up.
        // With 64 notes, those from step 10 on are all at 24.
        Assert.Equal(Enumerable.Range(0, notes).Select(GameAudio.ScaleStep), fill.Select(e => e.Pitch));
        Assert.All(fill, e => Assert.Equal(s.FillVolume, e.Volume, 5));
        var complete = f.Sounds("Complete");
        Assert.Equal(whole ? 1 : 0, complete.Count);
        if (whole)
        {
            Assert.Equal(s.CompleteVolume, complete[0].Volume, 5);
            // the chime comes with the first frame that sees the figure full (the fill is set after the sound's look)
            Assert.Equal(full + 1, complete[0].Frame);
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void NothingOfTheResultsIsHeardBeforeThemOrAfterALostRun()
    {
        using var f = new AudioFixture(data);
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        // the scales' needle swinging during the run is no weighing
        var libra = f.Resolve<Game.Results.Libra.LibraObject>();
        // Moves the needle by hand in mid-run and, further down, after the loss. Neither may
        // sound, because the needle is heard for a won result.
        libra.SetValue(0.7f);
        f.Game.Host.RunFor(1);
        f.Resolve<LevelProgressContainer>().SetWon(false);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        f.RunUntil(() => f.Resolve<GameStateObserver>().Value == GameState.Continue, 20);
        libra.SetValue(0.2f);
        f.Game.Host.RunFor(2);
        Assert.Empty(f.Sounds("Needle"));
        Assert.Empty(f.Sounds("Fill"));
        Assert.Empty(f.Sounds("Complete"));
        Assert.Empty(f.Errors);
    }
}
