using Wobblepath.Engine.Content;

namespace Game.Collections.Overview
{
    /// <summary>Tuning of the collection fill. Its fields arrive with the collections.</summary>
    public class CollectionsSettings : SettingsAsset
    {
    }
}
