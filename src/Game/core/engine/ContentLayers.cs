namespace Dependencies.Core.Engine
{
    /// <summary>Physics layers the content assigns that the game's code never tests or sets, named for the code that must leave them out.</summary>
    public static class ContentLayers
    {
        /// <summary>The blobs that fly off the jelly when it is hit ("Prefabs/JellyParts/jelly-part").</summary>
        public const int JellyParts = 12;
    }
}
