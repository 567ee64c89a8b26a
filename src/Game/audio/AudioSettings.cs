using Wobblepath.Engine.Content;

namespace Audio
{
    /// <summary>
    /// Which sound marks which moment of the game, how loud, and the starting volumes of a fresh
    /// install. The sounds are content paths under Sounds/.
    /// </summary>
    public class AudioSettings : SettingsAsset, IContentChecked
    {
        public string Music = "Sounds/Music";
        public string Pickup = "Sounds/Pickup";
        public string Hit = "Sounds/Hit";
        public string Land = "Sounds/Land";
        public string Fall = "Sounds/Fall";
        public string Win = "Sounds/Win";
        public string Lose = "Sounds/Lose";
        public string Needle = "Sounds/Needle";
        public string Confetti = "Sounds/Confetti";
        public string Fill = "Sounds/Fill";
        public string Complete = "Sounds/Complete";
        public string Click = "Sounds/Click";

        public float PickupVolume = 0.8f;
        public float HitVolume = 1f;
        public float LandVolume = 0.6f;
        public float FallVolume = 0.6f;
        public float WinVolume = 0.8f;
        public float LoseVolume = 0.7f;
        public float NeedleVolume = 0.5f;
        public float ConfettiVolume = 0.7f;
        public float FillVolume = 0.6f;
        public float CompleteVolume = 0.8f;
        public float ClickVolume = 0.6f;

        /// <summary>The item weight the pickup sounds at its own pitch.</summary>
        public float PickupBaseWeight = 0.05f;
        /// <summary>Semitones the pickup rises for each doubling of the weight, before it is set on the scale.</summary>
        public float PickupSemitonesPerDoubling = 6f;
        /// <summary>A landing softer than this jelly size is quieter in proportion.</summary>
        public float LandFullSize = 1f;
        /// <summary>One note of the filling figure for each share of this size.</summary>
        public float FillStep = 0.04f;
        /// <summary>Seconds of game time between the fall and the lost-run sound.</summary>
        public float LoseDelay = 0.8f;
        /// <summary>The music's share while the results play.</summary>
        public float ResultsMusicDuck = 0.4f;

        public float MasterVolume = 1f;
        public float MusicVolume = 0.6f;
        public float EffectsVolume = 1f;

        /// <summary>Buttons that make no click (the developer menu's hidden button gives nothing away).</summary>
        public string[] QuietButtons = ["DevButton"];

        public void CheckContent(ContentCheck check)
        {
            foreach (var (name, v) in new[]
            {
                (nameof(PickupVolume), PickupVolume), (nameof(HitVolume), HitVolume), (nameof(LandVolume), LandVolume),
                (nameof(FallVolume), FallVolume), (nameof(WinVolume), WinVolume), (nameof(LoseVolume), LoseVolume),
                (nameof(NeedleVolume), NeedleVolume), (nameof(ConfettiVolume), ConfettiVolume), (nameof(FillVolume), FillVolume),
                (nameof(CompleteVolume), CompleteVolume), (nameof(ClickVolume), ClickVolume), (nameof(ResultsMusicDuck), ResultsMusicDuck),
                (nameof(MasterVolume), MasterVolume), (nameof(MusicVolume), MusicVolume), (nameof(EffectsVolume), EffectsVolume),
            })
                check.InRange(name, v, 0f, 1f);
            check.Positive(nameof(PickupBaseWeight), PickupBaseWeight);
            check.Finite(nameof(PickupSemitonesPerDoubling), PickupSemitonesPerDoubling);
            check.Positive(nameof(LandFullSize), LandFullSize);
            check.Positive(nameof(FillStep), FillStep);
            check.NotNegative(nameof(LoseDelay), LoseDelay);
            foreach (var (name, path) in SoundPaths())
                check.That(!string.IsNullOrWhiteSpace(path), name, "is empty; it must name a sound under Sounds/");
        }

        public (string Field, string Path)[] SoundPaths() =>
        [
            (nameof(Music), Music), (nameof(Pickup), Pickup), (nameof(Hit), Hit), (nameof(Land), Land), (nameof(Fall), Fall),
            (nameof(Win), Win), (nameof(Lose), Lose), (nameof(Needle), Needle), (nameof(Confetti), Confetti),
            (nameof(Fill), Fill), (nameof(Complete), Complete), (nameof(Click), Click),
        ];
    }
}
