namespace Game.Collections.Items
{
    /// <summary>The collection figures. The names are stored: they form the saved key and the template path.</summary>
    public enum CollectionItemType
    {
        Bear = 0,
    }
}
