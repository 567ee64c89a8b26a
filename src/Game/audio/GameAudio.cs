using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Dependencies.VFX.Effects;
using Game;
using Game.Collections.Items;
using Game.Gameplay;
using Game.Results.Libra;
using GameCamera;
using Jelly;
using Jelly.Collectables;
using Jelly.Movement;
using Levels.Obstacles;
using Progress;
using Progress.Level;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Audio
{
    /// <summary>
    /// Hears the game and plays its sounds: it listens to the channels and events the game already
    /// has and watches the results sequence (the needle, the confetti, the figure's fill), so the
    /// game's own classes neither know nor care that there is sound. It also starts the music,
    /// applies the stored volumes and mute switch, and toggles mute on M. Without an audio
    /// service on the host (most tests) it does nothing at all.
    /// </summary>
    public class GameAudio : Component
    {
        /// <summary>The major pentatonic scale: every pitch the game picks sits on it.</summary>
        private static readonly int[] Pentatonic = [0, 2, 4, 7, 9];
        private static readonly int[] PentatonicAndOctave = [0, 2, 4, 7, 9, 12];

        [Authored] private AudioSettings settings = null!;

        private GameStateObserver gameStateObserver = null!;
        private GameplayStateObserver gameplayStateObserver = null!;
        private DamageObserver damageObserver = null!;
        private JellyBounceObserver jellyBounceObserver = null!;
        private JellyCollectingObserver jellyCollectingObserver = null!;
        private LevelProgressContainer levelProgressContainer = null!;
        private LibraObject libraObject = null!;
        private CamerasContainer camerasContainer = null!;
        private DataSaver dataSaver = null!;

        private AudioService? audio;
        private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
        private readonly HashSet<CollectableItem> taken = new(ReferenceEqualityComparer.Instance);
        private readonly List<UiButton> buttons = new();
        private bool finished;
        private ResultsWatch? results;

        [Injected]
        public void Inject(GameStateObserver gameStateObserver, GameplayStateObserver gameplayStateObserver, DamageObserver damageObserver,
            JellyBounceObserver jellyBounceObserver, JellyCollectingObserver jellyCollectingObserver, LevelProgressContainer levelProgressContainer,
            LibraObject libraObject, CamerasContainer camerasContainer, DataSaver dataSaver)
        {
            this.gameStateObserver = gameStateObserver;
            this.gameplayStateObserver = gameplayStateObserver;
            this.damageObserver = damageObserver;
            this.jellyBounceObserver = jellyBounceObserver;
            this.jellyCollectingObserver = jellyCollectingObserver;
            this.levelProgressContainer = levelProgressContainer;
            this.libraObject = libraObject;
            this.camerasContainer = camerasContainer;
            this.dataSaver = dataSaver;
        }

        /// <summary>The service this scene plays through; null when the program has no sound.</summary>
        public AudioService? Service => audio;

        protected override void OnCreated()
        {
            audio = AudioService.Current;
            if (audio == null) return;
            // every sound is read now, so a bad file is one content error at scene start, not a surprise mid-run
            var content = (EngineHost.Current ?? throw new InvalidOperationException("No engine host is running")).Content;
            foreach (var (_, path) in settings.SoundPaths()) clips[path] = content.Load<SoundClip>(path);
            AudioSaves.Apply(dataSaver, audio, settings);

            gameStateObserver.Subscribe(OnGameStateChanged);
            gameplayStateObserver.Subscribe(OnGameplayStateChanged);
            damageObserver.Subscribe(OnDamage);
            jellyBounceObserver.Subscribe(OnBounce);
            jellyCollectingObserver.Subscribe(OnItem);
            foreach (var button in Scene.FindAll<UiButton>(includeInactive: true))
            {
                if (Array.IndexOf(settings.QuietButtons, button.Name) >= 0) continue;
                button.Clicked += OnClick;
                buttons.Add(button);
            }
            audio.MusicDuck = 1f;
            audio.PlayMusic(clips[settings.Music]);
        }

        protected override void OnDestroyed()
        {
            if (audio == null) return;
            // Stryker disable once Statement : a results watch made after this is never framed
            gameStateObserver.Unsubscribe(OnGameStateChanged);
            gameplayStateObserver.Unsubscribe(OnGameplayStateChanged);
            damageObserver.Unsubscribe(OnDamage);
            jellyBounceObserver.Unsubscribe(OnBounce);
            jellyCollectingObserver.Unsubscribe(OnItem);
            foreach (var b in buttons) b.Clicked -= OnClick;
            // Stryker disable once Statement : the component is not used again
            buttons.Clear();
            // the music plays on into the next scene, at its full share
            audio.MusicDuck = 1f;
        }

        /// <summary>Flips the mute switch and stores it; true when muted now.</summary>
        public bool ToggleMute()
        {
            if (audio == null) return false;
            bool muted = audio.ToggleMute();
            AudioSaves.StoreMuted(dataSaver, audio.Muted);
            return muted;
        }

        /// <summary>Sets and stores the three volumes (each held to [0, 1]).</summary>
        public void SetVolumes(float master, float music, float effects)
        {
            if (audio == null) return;
            audio.MasterVolume = master;
            audio.MusicVolume = music;
            audio.EffectsVolume = effects;
            AudioSaves.StoreVolumes(dataSaver, audio);
        }

        protected override void OnFrame()
        {
            // Stryker disable once Statement : without a service M toggles nothing and no results are watched
            if (audio == null) return;
            if (InputState.Current.GetKeyDown(Key.M) && !Typing()) ToggleMute();
            results?.Frame();
        }

        // M typed into a text field is text, not a switch
        private bool Typing() => Scene.TryGetModule<UiModule>(out var ui) && ui.Focused != null;

        // ---- the run ----

        /// <summary>Items count as taken only while the collecting controller runs, once each.</summary>
        private void OnItem(CollectableItem item)
        {
            if (gameStateObserver.Value != GameState.Gameplay || finished || !taken.Add(item)) return;
            Play(settings.Pickup, settings.PickupVolume, PickupPitch(item.Weight, settings.PickupBaseWeight, settings.PickupSemitonesPerDoubling));
        }

        private void OnDamage(Vector3 _) => Play(settings.Hit, settings.HitVolume);

        private void OnBounce(BounceData data) =>
            Play(settings.Land, settings.LandVolume * Math.Clamp(data.Size / settings.LandFullSize, 0.3f, 1f));

        private void OnClick() => Play(settings.Click, settings.ClickVolume);

        private void OnGameplayStateChanged(GameplayState state)
        {
            if (state != GameplayState.Finish || finished) return;
            finished = true;
            if (levelProgressContainer.Won)
            {
                Play(settings.Win, settings.WinVolume);
                audio!.MusicDuck = settings.ResultsMusicDuck;
            }
            else
            {
                Play(settings.Fall, settings.FallVolume);
                StartRoutine(LoseLater());
            }
        }

        private IEnumerator LoseLater()
        {
            yield return new WaitSeconds(settings.LoseDelay);
            Play(settings.Lose, settings.LoseVolume);
        }

        private void OnGameStateChanged(GameState state)
        {
            if (state == GameState.Results && levelProgressContainer.Won && results == null)
                results = new ResultsWatch(this);
        }

        private void Play(string path, float volume, float pitch = 1f)
        {
            if (audio != null && clips.TryGetValue(path, out var clip)) audio.Play(clip, volume, pitch);
        }

        /// <summary>
        /// The pickup's pitch: <paramref name="semitonesPerDoubling"/> semitones up for each doubling of
        /// the weight over <paramref name="baseWeight"/>, set on the pentatonic scale and held within
        /// an octave down and two up. A weight of 0 or less (or NaN) sounds at the lowest.
        /// </summary>
        public static float PickupPitch(float weight, float baseWeight, float semitonesPerDoubling)
        {
            double semis = weight > 0 && baseWeight > 0 ? semitonesPerDoubling * Math.Log2(weight / baseWeight) : -12;
            return Semitones(Math.Clamp(OnScale(semis), -12, 24));
        }

        /// <summary>The pitch of the n-th note up the pentatonic scale (0 the clip's own note), at most two octaves up.</summary>
        public static float ScaleStep(int n) => Semitones(ScaleSemitones(Math.Clamp(n, 0, 10)));

        private static int ScaleSemitones(int n) => 12 * Math.DivRem(n, Pentatonic.Length, out int r) + Pentatonic[r];

        /// <summary>The note of the scale nearest to a number of semitones (ties go up).</summary>
        private static int OnScale(double semis)
        {
            int octave = (int)Math.Floor(semis / 12);
            int best = 12 * octave, bestDistance = int.MaxValue;
            foreach (int s in PentatonicAndOctave)
            {
                int c = 12 * octave + s;
                int d = (int)Math.Round(Math.Abs(c - semis) * 1000);
                if (d <= bestDistance) { best = c; bestDistance = d; }
            }
            return best;
        }

        private static float Semitones(int s) => MathF.Pow(2f, s / 12f);

        /// <summary>
        /// The won results, heard by watching them: the needle starting its swing (the jelly has
        /// landed on the pan), the confetti on the world camera, the figure's fill rising a note a
        /// step, and the figure becoming whole.
        /// </summary>
        private sealed class ResultsWatch
        {
            private readonly GameAudio owner;
            private readonly Transform? needle;
            private readonly float needleRest;
            private bool swung, confetti, complete;
            private BaseCollectionItem? figure;
            private float fillStart = float.NaN;
            private int fillNotes;

            public ResultsWatch(GameAudio owner)
            {
                this.owner = owner;
                needle = FindNamed(owner.libraObject.Transform, "Arrow");
                needleRest = needle?.LocalEuler.Z ?? 0f;
            }

            public void Frame()
            {
                var s = owner.settings;
                if (!swung && needle != null && MathF.Abs(needle.LocalEuler.Z - needleRest) > 0.5f)
                {
                    swung = true;
                    owner.Play(s.Land, s.LandVolume);
                    owner.Play(s.Needle, s.NeedleVolume);
                }
                if (!confetti && owner.camerasContainer.WorldCamera.Owner.FindInChildren<ConfettiEffect>() != null)
                {
                    confetti = true;
                    owner.Play(s.Confetti, s.ConfettiVolume);
                }
                // Stryker disable once Assignment : finding it again each frame finds the same figure
                figure ??= FindRoot<BaseCollectionItem>(owner.Scene);
                if (figure?.Material is not { } material || complete) return;
                if (!material.Values.TryGet(BaseCollectionItem.FillValue, out var v)) return;
                float fill = v.Float;
                if (float.IsNaN(fillStart)) fillStart = fill;
                while (fill - fillStart >= s.FillStep * (fillNotes + 1) && fillNotes < 64)
                {
                    fillNotes++;
                    owner.Play(s.Fill, s.FillVolume, ScaleStep(fillNotes - 1));
                }
                // whole when the fill says so, or when the completion burst appears (whatever a curve's last value)
                if (fill >= 1f || FindRoot<CollectionDoneEffect>(owner.Scene) != null)
                {
                    complete = true;
                    owner.Play(s.Complete, s.CompleteVolume);
                }
            }

            // the figure and the completion burst are built without a parent, so the roots are enough
            private static T? FindRoot<T>(Scene scene) where T : class
            {
                foreach (var root in scene.Roots)
                    if (root.Owner.Find<T>() is { } found) return found;
                return null;
            }

            private static Transform? FindNamed(Transform t, string name)
            {
                if (t.Owner.Name == name) return t;
                for (int i = 0; i < t.ChildCount; i++)
                    if (FindNamed(t.ChildAt(i), name) is { } found) return found;
                return null;
            }
        }
    }

    /// <summary>The sound settings in the save: keys of our own beside the game's.</summary>
    public static class AudioSaves
    {
        public const string MutedKey = "AudioMuted";
        public const string MasterVolumeKey = "AudioMasterVolume";
        public const string MusicVolumeKey = "AudioMusicVolume";
        public const string EffectsVolumeKey = "AudioEffectsVolume";

        /// <summary>Stored values over the settings' defaults; a value out of range is held to [0, 1] by the service.</summary>
        public static void Apply(DataSaver saver, AudioService audio, AudioSettings defaults)
        {
            audio.MasterVolume = saver.Load(MasterVolumeKey, defaults.MasterVolume);
            audio.MusicVolume = saver.Load(MusicVolumeKey, defaults.MusicVolume);
            audio.EffectsVolume = saver.Load(EffectsVolumeKey, defaults.EffectsVolume);
            audio.Muted = saver.Load(MutedKey, 0) != 0;
        }

        public static void StoreMuted(DataSaver saver, bool muted) => saver.Save(MutedKey, muted ? 1 : 0);

        public static void StoreVolumes(DataSaver saver, AudioService audio)
        {
            saver.Save(MasterVolumeKey, audio.MasterVolume);
            saver.Save(MusicVolumeKey, audio.MusicVolume);
            saver.Save(EffectsVolumeKey, audio.EffectsVolume);
        }
    }
}
