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

        [Injected] private DataSaver dataSaver = null!;

        public string GetKey(CollectionItemType type) =>
            string.Format(CultureInfo.InvariantCulture, "{0}-{1}", CollectionItemProgressKey, type.ToString());

        public float Get(CollectionItemType type) => dataSaver.Load(GetKey(type), 0f);

        public void Set(CollectionItemType type, float value) => dataSaver.Save(GetKey(type), value);
    }
}
