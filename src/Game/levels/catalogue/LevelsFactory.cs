/*
 * Turns a level number into a live level. Instantiate finds the numbered template, creates it
 * through the container and returns its LevelObject; Build does the same and then calls Init. Code
 * that uses Instantiate directly has to call Init itself.
 */
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;

namespace Levels.Level
{
    /// <summary>Builds a level from its numbered template through the container.</summary>
    public class LevelsFactory
    {
        public const string Path = "Prefabs/Levels";

        [Injected] private Container container = null!;

        public LevelObject Instantiate(int level)
        {
            // Level 3 gives "Prefabs/Levels/3".
            var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", Path, level);
            if (!container.Content.Exists<TemplateAsset>(path))
            {
                // The catalogue is resolved only if it is bound, so that a missing binding cannot
                // hide the real error; the message then uses a general name.
                var catalogue = container.IsBound<LevelsContainer>() ? container.Resolve<LevelsContainer>(this).ContentPath : null;
                throw new ContentException($"{catalogue ?? "The level catalogue"} lists level {level}, which has no template: \"{path}\" was not found under {container.Content.Root}");
            }
            var root = container.InstantiateTemplate(container.Content.Load<TemplateAsset>(path), null);
            return root.Find<LevelObject>()
                ?? throw new ContentException($"The template \"{path}\" has no LevelObject on its root");
        }

        public LevelObject Build(int level)
        {
            var l = Instantiate(level);
            l.Init();
            return l;
        }
    }
}
