namespace Game.Collections
{
    /// <summary>The saved fill of each collection figure. Its behaviour arrives with the collections.</summary>
    public class CollectionsProgressContainer
    {
        public const string CollectionItemProgressKey = "CollectionItemProgressKey";
    }
}
