namespace Dependencies.Core.Engine
{
    /// <summary>Physics layer numbers the game tests and assigns.</summary>
    public static class LayerID
    {
        public const int World = 0;
        public const int Jelly = 9;
        public const int JellyInHole = 13;
        public const int ConsumedItems = 16;
    }
}
