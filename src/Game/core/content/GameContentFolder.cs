using Wobblepath.Engine.Content;

namespace Dependencies.Core.Content
{
    /// <summary>Where the game's content is read from: the folder given, else <see cref="Variable"/>, else the checkout's.</summary>
    public static class GameContentFolder
    {
        public const string Variable = "WOBBLEPATH_CONTENT";

        public static string Locate(string? root = null) => ContentLibrary.LocateRoot(root, Variable);
    }
}
