using System;
using System.Collections.Generic;
using System.Globalization;
using Game.Collections.Items;
using Progress;
using Wobblepath.Engine.Injection;

namespace Game.Collections
{
    /// <summary>The saved fill of each collection figure, one float per figure; a missing entry is 0.</summary>
    public class CollectionsProgressContainer
    {
        public const string CollectionItemProgressKey = "CollectionItemProgressKey";

        /// <summary>The largest fill stored: a completed figure is stored as 0.</summary>
        public static readonly float MaxStoredFill = MathF.BitDecrement(1f);

        [Injected] private DataSaver dataSaver = null!;
        private readonly Dictionary<CollectionItemType, (float Start, float End)> staged = new();

        public string GetKey(CollectionItemType type) =>
            string.Format(CultureInfo.InvariantCulture, "{0}-{1}", CollectionItemProgressKey, type.ToString());

        /// <summary>The stored fill; a damaged value outside [0, 1) is clamped into it, so the figure can still fill.</summary>
        public float Get(CollectionItemType type) => Math.Clamp(dataSaver.Load(GetKey(type), 0f), 0f, MaxStoredFill);

        public void Set(CollectionItemType type, float value) => dataSaver.Save(GetKey(type), value);

        /// <summary>The fill after adding <paramref name="added"/> to <paramref name="start"/>: at most 1.</summary>
        public static float FillAfter(float start, float added) => Math.Min(1f, start + added);

        /// <summary>What is stored for a fill: a completed figure starts the next one from nothing.</summary>
        public static float Stored(float fill) => fill == 1f ? 0f : fill;

        /// <summary>
        /// Computes and stores a won run's new fill when the run is won, so it is saved with the level;
        /// the fill sequence then shows this start and end instead of reading the store again.
        /// </summary>
        public void StageFill(CollectionItemType type, float added)
        {
            float start = Get(type);
            float end = FillAfter(start, added);
            Set(type, Stored(end));
            staged[type] = (start, end);
        }

        /// <summary>The start and end of the fill staged in this scene, if a won run staged one.</summary>
        public bool TryGetStaged(CollectionItemType type, out float start, out float end)
        {
            bool found = staged.TryGetValue(type, out var fill);
            (start, end) = fill;
            return found;
        }
    }
}
