/*
 * Defines what a level offers to the game: its end data, an Init hook and a Dispose that destroys
 * the level's object. BaseLevel holds the data and checks it with the content, and LevelObject
 * adds an optional palette.
 */
using Levels.Level.Data;
using Visuals.ColorPalletes;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Levels.Level.Base
{
    public interface ILevel
    {
        LevelInfo Info { get; }
        void Init();
        void Dispose();
    }

    /// <summary>Sits on the root of every level template.</summary>
    public abstract class BaseLevel : Component, ILevel, IContentChecked
    {
        [Authored] protected LevelInfo info;

        /// <summary>
        /// LevelInfo is a struct, so the caller gets a copy; changing it leaves the level as it
        /// was, and SetInfo is the way to store new values.
        /// </summary>
        public LevelInfo Info => info;

        public virtual void Init() { }

        /// <summary>Destroys the whole level.</summary>
        public virtual void Dispose() => Owner.Destroy();

        void IContentChecked.CheckContent(ContentCheck check)
        {
            // NaN fails the first comparison and infinity the second, so both are reported along
            // with zero and negative lengths.
            check.That(info.Length > 0 && float.IsFinite(info.Length), "info.Length",
                $"is {info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}; a level's length is a positive number");
            check.Coordinates("info.FinishPosition", info.FinishPosition);
        }

        /// <summary>Authoring: stores the built track's length and finish.</summary>
        public void SetInfo(LevelInfo value) => info = value;
    }
}

namespace Levels.Level
{
    public class LevelObject : Base.BaseLevel
    {
        [Authored] private ColorsPallet? colorsPallet;

        public ColorsPallet? ColorsPallet => colorsPallet;
    }
}
